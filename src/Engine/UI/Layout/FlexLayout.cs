// UI layout: a flexbox engine over the element tree. Sizes are border-box. Every node call is keyed by its
// constraints: a clean subtree asked again with the same constraints returns its cached size, and a clean
// subtree already positioned with the same constraints is skipped entirely.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tavu.Engine.UI;

/// <summary>
/// Run enters Layout, which answers from the node's cache or calls Compute for box sizes and
/// content measuring; Compute hands containers to Flex, which calls Layout again for the children.
/// A child may be measured several times with perform false before one call with perform true
/// places its own children. NaN stands for an unknown size or limit throughout, so comparisons must
/// test for it first.
/// </summary>
internal sealed class FlexLayout
{
    /// <summary>
    /// Working values for one child in the flow. Sizes are border-box with margins held apart, and
    /// main and cross follow the container's direction.
    /// </summary>
    struct Item
    {
        public Element E;
        /// <summary>
        /// Base is the size before flexing, Hyp is Base within min and max, and Target is the main
        /// size after flexing. StyleCross is NaN when the style sets no cross size.
        /// </summary>
        public float Base, Hyp, Target, Min, Max, MinCross, MaxCross, StyleCross, Cross;
        public float MarginMainStart, MarginMainEnd, MarginCrossStart, MarginCrossEnd;
        /// <summary>
        /// Violation is how far min or max moved the size in the current round of ResolveFlexible.
        /// </summary>
        public float Grow, Shrink, Violation;
        public bool Frozen;
        public Align Align;
        public float OuterHyp => Hyp + MarginMainStart + MarginMainEnd;
        public float OuterTarget => Target + MarginMainStart + MarginMainEnd;
        public float OuterCross => Cross + MarginCrossStart + MarginCrossEnd;
    }

    /// <summary>
    /// Start is inclusive and End exclusive, both indexes into the item list.
    /// </summary>
    struct Line { public int Start, End; public float UsedMain, Cross; }

    /// <summary>
    /// Flex recurses through Layout, so each nested call takes its own list and gives it back when
    /// done.
    /// </summary>
    readonly Stack<List<Item>> _itemPool = new();
    readonly Stack<List<Line>> _linePool = new();
    /// <summary>
    /// Marks cache entries made in the current pass, which lets a node that is still dirty reuse
    /// what was measured moments ago.
    /// </summary>
    int _pass;

    public List<(Element Element, Rect Old, Rect New)>? Changed;
    /// <summary>Node layouts computed (not answered from cache) in the last pass; for tests and statistics.</summary>
    public int Computations { get; private set; }

    public void Run(Element root, float width, float height)
    {
        _pass++;
        Computations = 0;
        // Margins are resolved by the parent, and the root has none.
        root.ResolvedMargin = default;
        // The root takes exactly the given size; percentages within its own style refer to that
        // size too.
        Layout(root, width, height, width, height, width, height, true);
        root.SetLayout(new Rect(0, 0, width, height), Changed);
    }

    /// <summary>
    /// Min wins when the limits conflict: with min 10 and max 8 any number becomes 10, where
    /// Math.Clamp would throw. NaN passes through, as both comparisons fail.
    /// </summary>
    static float Clamp(float v, float min, float max)
    {
        if (v > max) v = max;
        if (v < min) v = min;
        return v;
    }

    static float Res0(Length l, float basis) { var v = l.Resolve(basis); return float.IsNaN(v) ? 0 : v; }
    static float ResMin(Length l, float basis) { var v = l.Resolve(basis); return float.IsNaN(v) ? 0 : v; }
    static float ResMax(Length l, float basis) { var v = l.Resolve(basis); return float.IsNaN(v) ? float.PositiveInfinity : v; }
    /// <summary>
    /// An unknown size stays unknown, and a known one stops at zero: 10 minus 16 gives 0.
    /// </summary>
    static float Sub(float a, float b) => float.IsNaN(a) ? float.NaN : Math.Max(0, a - b);

    /// <summary>Lays out one node. w and h are the definite border-box size or NaN (size to content within
    /// availW/availH). pctW and pctH are the sizes percentages of this node refer to.</summary>
    Vector2 Layout(Element n, float w, float h, float availW, float availH, float pctW, float pctH, bool perform)
    {
        // Normalise the key: what the node cannot see must not split its cache.
        if (!float.IsNaN(w)) availW = w;
        if (!float.IsNaN(h)) availH = h;
        var cs = n.Computed;
        // A node whose style ignores the containing width gets the same key under parents of
        // different widths, so its cached size still fits.
        if (!UsesPercentOfWidth(cs)) pctW = float.NaN;
        // Only min and max height use the containing height; percentage padding refers to the
        // width on all four sides.
        if (cs.MinHeight.Unit != LengthUnit.Percent && cs.MaxHeight.Unit != LengthUnit.Percent) pctH = float.NaN;
        // Results are usable if the node is clean, or if this engine stored them during this pass.
        // Otherwise they may predate a change and are cleared.
        if (n.LayoutClean || (n.CacheStamp == _pass && n.CacheOwner == this))
        {
            // A measured size can't answer a perform request, since measuring does not place the
            // children; only the last performed entry will do.
            if (perform ? n.Cache.PerformedWith(w, h, availW, availH, pctW, pctH) : false)
                return new(n.Cache.Performed.OutW, n.Cache.Performed.OutH);
            if (!perform && n.Cache.TryGet(w, h, availW, availH, pctW, pctH, out var cached)) return cached;
        }
        else
        {
            n.Cache.Clear();
        }
        n.CacheStamp = _pass;
        n.CacheOwner = this;
        Computations++;

        var size = Compute(n, w, h, availW, availH, pctW, pctH, perform);
        var entry = LayoutCache.Make(w, h, availW, availH, pctW, pctH, size);
        // A performed result is stored here as well, so a later measuring call with the same key
        // finds it.
        n.Cache.Put(entry);
        if (perform)
        {
            // Measuring alone leaves the node dirty. Clearing the flag there would let a later
            // pass trust a subtree that was never placed.
            n.Cache.Performed = entry;
            n.ClearLayoutDirty();
        }
        return size;
    }

    // Padding and min/max width resolve against the containing width inside the node itself; sizes and margins
    // are resolved by the parent and reach the node as definite sizes.
    static bool UsesPercentOfWidth(ComputedStyle c) =>
        c.PaddingLeft.Unit == LengthUnit.Percent || c.PaddingRight.Unit == LengthUnit.Percent ||
        c.PaddingTop.Unit == LengthUnit.Percent || c.PaddingBottom.Unit == LengthUnit.Percent ||
        c.MinWidth.Unit == LengthUnit.Percent || c.MaxWidth.Unit == LengthUnit.Percent;

    /// <summary>
    /// Turns the outer size into an inner one by removing padding and borders, then picks one of
    /// three ways to size the node: measured content, empty leaf or flex container.
    /// </summary>
    Vector2 Compute(Element n, float w, float h, float availW, float availH, float pctW, float pctH, bool perform)
    {
        var c = n.Computed;
        float pl = Res0(c.PaddingLeft, pctW), pr = Res0(c.PaddingRight, pctW);
        float pt = Res0(c.PaddingTop, pctW), pb = Res0(c.PaddingBottom, pctW);
        // Written while measuring too, and read later by Flex and LayoutAbsolute for the content
        // corner.
        n.ResolvedPadding = new(pl, pt, pr, pb);
        float bl = c.BorderLeftWidth, bt = c.BorderTopWidth, br = c.BorderRightWidth, bb = c.BorderBottomWidth;
        float pbW = pl + pr + bl + br, pbH = pt + pb + bt + bb;
        float minW = ResMin(c.MinWidth, pctW), maxW = ResMax(c.MaxWidth, pctW);
        float minH = ResMin(c.MinHeight, pctH), maxH = ResMax(c.MaxHeight, pctH);

        float innerW = Sub(w, pbW), innerH = Sub(h, pbH);
        // With no definite width the limit is the smaller of the available and maximum widths,
        // less padding and borders: 300 available, maximum 200 and 20 of padding leave 180. With
        // neither limit it stays NaN, meaning unbounded.
        float availInnerW = !float.IsNaN(w) ? innerW : Sub(float.IsNaN(availW) ? (float.IsInfinity(maxW) ? float.NaN : maxW) : Math.Min(availW, maxW), pbW);
        float availInnerH = !float.IsNaN(h) ? innerH : Sub(float.IsNaN(availH) ? (float.IsInfinity(maxH) ? float.NaN : maxH) : Math.Min(availH, maxH), pbH);

        if (n.HasMeasure)
        {
            float rw = w, rh = h;
            // With both sizes given, the content is not measured at all.
            if (float.IsNaN(w) || float.IsNaN(h))
            {
                // Exactly when the inner size is known, Undefined when there is no limit, AtMost
                // otherwise.
                var wm = !float.IsNaN(innerW) ? MeasureMode.Exactly : float.IsNaN(availInnerW) ? MeasureMode.Undefined : MeasureMode.AtMost;
                var hm = !float.IsNaN(innerH) ? MeasureMode.Exactly : float.IsNaN(availInnerH) ? MeasureMode.Undefined : MeasureMode.AtMost;
                var content = n.MeasureContent(availInnerW, wm, availInnerH, hm);
                // NaN means unknown size in this engine, so letting one through would corrupt the
                // later sums without any sign of where it came from.
                if (float.IsNaN(content.X) || float.IsNaN(content.Y))
                    throw new InvalidOperationException($"measure of {n} returned NaN");
                // The lower limit is at least the padding and borders, so a smaller maximum can't
                // squeeze the box below them.
                if (float.IsNaN(w)) rw = Clamp(content.X + pbW, Math.Max(minW, pbW), maxW);
                if (float.IsNaN(h)) rh = Clamp(content.Y + pbH, Math.Max(minH, pbH), maxH);
            }
            // The measured size is final here. Flex is run for its effect of placing the node's
            // children, and its result is ignored.
            if (perform) Flex(n, rw, rh, Sub(rw, pbW), Sub(rh, pbH), pbW, pbH, minW, maxW, minH, maxH, true);
            return new(rw, rh);
        }
        // With 12 of padding and borders and a minimum width of 50, the width is 50; without the
        // minimum it is 12.
        if (n.ChildCount == 0)
        {
            // A plain leaf: its content is empty, so only padding, borders and min/max size it.
            return new(!float.IsNaN(w) ? w : Clamp(pbW, Math.Max(minW, pbW), maxW), !float.IsNaN(h) ? h : Clamp(pbH, Math.Max(minH, pbH), maxH));
        }
        return Flex(n, w, h, availInnerW, availInnerH, pbW, pbH, minW, maxW, minH, maxH, perform);
    }

    /// <summary>
    /// Sizes the container from its children and, when perform is true, places them. Returns the
    /// border-box size; a definite w or h comes back unchanged.
    /// </summary>
    Vector2 Flex(Element n, float w, float h, float availInnerW, float availInnerH, float pbW, float pbH,
        float minW, float maxW, float minH, float maxH, bool perform)
    {
        var c = n.Computed;
        bool isRow = c.FlexDirection is FlexDirection.Row or FlexDirection.RowReverse;
        bool reverse = c.FlexDirection is FlexDirection.RowReverse or FlexDirection.ColumnReverse;
        bool wrap = c.FlexWrap != Wrap.NoWrap;
        float innerW = Sub(w, pbW), innerH = Sub(h, pbH);
        // From here on the algorithm works in main and cross terms, and width and height return
        // only when calling Layout or building rectangles.
        float mainInner = isRow ? innerW : innerH, crossInner = isRow ? innerH : innerW;
        float mainAvail = isRow ? availInnerW : availInnerH, crossAvail = isRow ? availInnerH : availInnerW;
        float pbMain = isRow ? pbW : pbH, pbCross = isRow ? pbH : pbW;
        // Style limits are border-box, so padding and borders come off before they are compared
        // with content sizes.
        float minMainInner = Math.Max(0, (isRow ? minW : minH) - pbMain), maxMainInner = (isRow ? maxW : maxH) - pbMain;
        float minCrossInner = Math.Max(0, (isRow ? minH : minW) - pbCross), maxCrossInner = (isRow ? maxH : maxW) - pbCross;

        var items = _itemPool.Count > 0 ? _itemPool.Pop() : new List<Item>();
        var lines = _linePool.Count > 0 ? _linePool.Pop() : new List<Line>();
        try
        {
            // 1. Flex base sizes.
            var kids = n.Children;
            bool hasAbsolute = false;
            for (int i = 0; i < kids.Count; i++)
            {
                var ch = kids[i];
                var cc = ch.Computed;
                if (cc.Display == DisplayStyle.None) continue;
                // Absolute children take no space in the lines and wait until the container's
                // final size is known.
                if (cc.Position == Position.Absolute) { hasAbsolute = true; continue; }
                var it = new Item { E = ch };
                // Margins on all four sides resolve against the inner width, top and bottom
                // included.
                float ml = Res0(cc.MarginLeft, innerW), mr = Res0(cc.MarginRight, innerW);
                float mt = Res0(cc.MarginTop, innerW), mb = Res0(cc.MarginBottom, innerW);
                ch.ResolvedMargin = new(ml, mt, mr, mb);
                it.MarginMainStart = isRow ? ml : mt; it.MarginMainEnd = isRow ? mr : mb;
                it.MarginCrossStart = isRow ? mt : ml; it.MarginCrossEnd = isRow ? mb : mr;
                it.Min = ResMin(isRow ? cc.MinWidth : cc.MinHeight, mainInner);
                it.Max = ResMax(isRow ? cc.MaxWidth : cc.MaxHeight, mainInner);
                it.MinCross = ResMin(isRow ? cc.MinHeight : cc.MinWidth, crossInner);
                it.MaxCross = ResMax(isRow ? cc.MaxHeight : cc.MaxWidth, crossInner);
                it.Grow = Math.Max(0, cc.FlexGrow);
                it.Shrink = Math.Max(0, cc.FlexShrink);
                // Auto on the child defers to the container's AlignItems.
                it.Align = cc.AlignSelf == Align.Auto ? c.AlignItems : cc.AlignSelf;
                float styleMain = (isRow ? cc.Width : cc.Height).Resolve(mainInner);
                float styleCross = (isRow ? cc.Height : cc.Width).Resolve(crossInner);
                it.StyleCross = float.IsNaN(styleCross) ? float.NaN : Clamp(styleCross, it.MinCross, it.MaxCross);

                float basis = cc.FlexBasis.IsDefined ? cc.FlexBasis.Resolve(mainInner) : float.NaN;
                // The base size comes from FlexBasis, then from the main size in the style, and
                // only then from measuring the content.
                if (float.IsNaN(basis)) basis = styleMain;
                if (float.IsNaN(basis))
                {
                    float crossDef = it.StyleCross;
                    float mc = it.MarginCrossStart + it.MarginCrossEnd;
                    // A stretched child of a single-line container already has its cross size, so
                    // its content is measured at that size; wrapped text, for instance, gets its
                    // height from the real width.
                    if (float.IsNaN(crossDef) && it.Align == Align.Stretch && !wrap && !float.IsNaN(crossInner))
                        crossDef = Clamp(Math.Max(0, crossInner - mc), it.MinCross, it.MaxCross);
                    float availMain = Sub(mainAvail, it.MarginMainStart + it.MarginMainEnd);
                    float availCross = float.IsNaN(crossDef) ? Sub(crossAvail, mc) : crossDef;
                    var s = isRow
                        ? Layout(ch, float.NaN, crossDef, availMain, availCross, innerW, innerH, false)
                        : Layout(ch, crossDef, float.NaN, availCross, availMain, innerW, innerH, false);
                    basis = isRow ? s.X : s.Y;
                }
                it.Base = basis;
                // Base stays unclamped beside it, because ResolveFlexible compares the two to see
                // which limit was hit.
                it.Hyp = Math.Max(0, Clamp(basis, it.Min, it.Max));
                items.Add(it);
            }
            // The span allows changing the structs in place. No item may be added to the list
            // after this, or the span could point at an old buffer.
            var span = CollectionsMarshal.AsSpan(items);

            // 2. Lines.
            float lineLimit = !float.IsNaN(mainInner) ? mainInner : mainAvail;
            if (wrap && !float.IsNaN(lineLimit))
            {
                int start = 0; float sum = 0;
                for (int i = 0; i < span.Length; i++)
                {
                    float o = span[i].OuterHyp;
                    // The first item of a line is accepted however wide it is, so no line starts
                    // empty. With a limit of 100, items of 60, 30 and 20 break into 60 + 30 and
                    // 20. The small tolerance absorbs rounding.
                    if (i > start && sum + o > lineLimit + 0.001f) { lines.Add(new Line { Start = start, End = i }); start = i; sum = 0; }
                    sum += o;
                }
                // Added even when there are no items, so at least one line exists for the code
                // below.
                lines.Add(new Line { Start = start, End = span.Length });
            }
            else lines.Add(new Line { Start = 0, End = span.Length });
            var lspan = CollectionsMarshal.AsSpan(lines);

            // 3. Flexible lengths, then cross sizes per line.
            float usedMain = 0, sumCross = 0;
            for (int li = 0; li < lspan.Length; li++)
            {
                ref var line = ref lspan[li];
                var ls = span[line.Start..line.End];
                float sumHyp = 0;
                foreach (ref var it in ls) sumHyp += it.OuterHyp;
                // Without a definite size the line is as long as its content, within the limits.
                // Content of 120 with 100 available gives 100, and the items then have to shrink
                // by 20.
                float lineMain = !float.IsNaN(mainInner) ? mainInner
                    : Clamp(sumHyp, minMainInner, Math.Min(maxMainInner, float.IsNaN(mainAvail) ? float.PositiveInfinity : mainAvail));
                ResolveFlexible(ls, lineMain, sumHyp);
                float lineUsed = 0, lineCross = 0;
                foreach (ref var it in ls)
                {
                    lineUsed += it.OuterTarget;
                    // A style size comes first, then stretching into a known single line.
                    // Otherwise the item is measured at its flexed main size, so this has to
                    // follow ResolveFlexible.
                    if (!float.IsNaN(it.StyleCross)) it.Cross = it.StyleCross;
                    else if (it.Align == Align.Stretch && !wrap && !float.IsNaN(crossInner))
                        // Stretched into a known line: its own content size does not matter.
                        it.Cross = Clamp(Math.Max(0, crossInner - it.MarginCrossStart - it.MarginCrossEnd), it.MinCross, it.MaxCross);
                    else
                    {
                        float mc = it.MarginCrossStart + it.MarginCrossEnd;
                        var s = isRow
                            ? Layout(it.E, it.Target, float.NaN, it.Target, Sub(crossAvail, mc), innerW, innerH, false)
                            : Layout(it.E, float.NaN, it.Target, Sub(crossAvail, mc), it.Target, innerW, innerH, false);
                        it.Cross = isRow ? s.Y : s.X;
                    }
                    lineCross = Math.Max(lineCross, it.OuterCross);
                }
                line.UsedMain = lineUsed;
                line.Cross = lineCross;
                // The container is as long as its longest line, while the cross sizes of the lines
                // add up.
                usedMain = Math.Max(usedMain, lineUsed);
                sumCross += lineCross;
            }

            float finalMainInner = !float.IsNaN(mainInner) ? mainInner : Clamp(usedMain, minMainInner, maxMainInner);
            float finalCrossInner = !float.IsNaN(crossInner) ? crossInner : Clamp(sumCross, minCrossInner, maxCrossInner);
            // A single line fills the whole cross size, so centring and stretching refer to the
            // container and not to the largest item.
            if (!wrap) lspan[0].Cross = finalCrossInner;
            float fw = isRow ? finalMainInner + pbMain : finalCrossInner + pbCross;
            float fh = isRow ? finalCrossInner + pbCross : finalMainInner + pbMain;
            // A definite size wins even when padding and borders exceed it: with w 10 and 16 of
            // those, the inner width is 0 and the sum 16, but 10 is returned.
            if (!float.IsNaN(w)) fw = w;
            if (!float.IsNaN(h)) fh = h;
            // Measuring ends here, before any child's rectangle is touched.
            if (!perform) return new(fw, fh);

            // 4. Positions.
            var cs = n.Computed;
            float bl = cs.BorderLeftWidth, bt = cs.BorderTopWidth;
            float contentX = bl + n.ResolvedPadding.Left, contentY = bt + n.ResolvedPadding.Top;
            float finalInnerW = isRow ? finalMainInner : finalCrossInner, finalInnerH = isRow ? finalCrossInner : finalMainInner;

            // Negative when the lines overflow. Centring then spills over both edges, while the
            // stretch and space cases need a positive rest and otherwise start at 0.
            float crossFree = finalCrossInner - sumCross, crossPos = 0, between = 0;
            if (wrap)
            {
                switch (c.AlignContent)
                {
                    case Align.Stretch when crossFree > 0:
                        // The rest is shared equally: 30 over 3 lines adds 10 to each.
                        foreach (ref var l in lspan) l.Cross += crossFree / lspan.Length;
                        break;
                    case Align.Center: crossPos = crossFree / 2; break;
                    case Align.FlexEnd: crossPos = crossFree; break;
                    case Align.SpaceBetween when crossFree > 0 && lspan.Length > 1: between = crossFree / (lspan.Length - 1); break;
                    // The outer gaps are half the inner ones: a rest of 40 over 2 lines gives gaps
                    // of 20 and a start at 10.
                    case Align.SpaceAround when crossFree > 0: between = crossFree / lspan.Length; crossPos = between / 2; break;
                }
            }

            for (int li = 0; li < lspan.Length; li++)
            {
                var line = lspan[li];
                var ls = span[line.Start..line.End];
                // Measured after flexing, so it is positive only where the items could not or
                // would not grow into the line.
                float free = finalMainInner - line.UsedMain, mainPos = 0, gap = 0;
                int count = ls.Length;
                switch (c.JustifyContent)
                {
                    case Justify.Center: mainPos = free / 2; break;
                    case Justify.FlexEnd: mainPos = free; break;
                    case Justify.SpaceBetween when free > 0 && count > 1: gap = free / (count - 1); break;
                    // With 60 free and 3 items, SpaceBetween puts 30 between them, SpaceAround
                    // starts at 10 with gaps of 20, and SpaceEvenly uses 15 everywhere.
                    case Justify.SpaceAround when free > 0: gap = free / count; mainPos = gap / 2; break;
                    case Justify.SpaceEvenly when free > 0: gap = free / (count + 1); mainPos = gap; break;
                }
                foreach (ref var it in ls)
                {
                    mainPos += it.MarginMainStart;
                    // Computed again because the line may have grown since the items were
                    // measured, through AlignContent or by filling the container.
                    if (it.Align == Align.Stretch && float.IsNaN(it.StyleCross))
                        it.Cross = Clamp(Math.Max(0, line.Cross - it.MarginCrossStart - it.MarginCrossEnd), it.MinCross, it.MaxCross);
                    float crossOff = it.Align switch
                    {
                        Align.Center => (line.Cross - it.OuterCross) / 2 + it.MarginCrossStart,
                        Align.FlexEnd => line.Cross - it.Cross - it.MarginCrossEnd,
                        _ => it.MarginCrossStart,
                    };
                    // Positions are worked out forwards and mirrored at the end: in a length of
                    // 100, an item of 30 at position 10 moves to 60.
                    float mp = reverse ? finalMainInner - mainPos - it.Target : mainPos;
                    float cp = crossPos + crossOff;
                    // Mirrors the cross position inside the container, which also reverses the
                    // order of the lines.
                    if (c.FlexWrap == Wrap.WrapReverse) cp = finalCrossInner - cp - it.Cross;
                    float cw = isRow ? it.Target : it.Cross, chh = isRow ? it.Cross : it.Target;
                    var ch = it.E;
                    var cc = ch.Computed;
                    float x = contentX + (isRow ? mp : cp), y = contentY + (isRow ? cp : mp);
                    // Applied to the rectangle alone. mainPos is not changed, so siblings stay
                    // where they were.
                    x += RelativeOffset(cc.Left, cc.Right, finalInnerW);
                    y += RelativeOffset(cc.Top, cc.Bottom, finalInnerH);
                    // Kept on the child so that percentage limits can be resolved again after
                    // layout, as ResolvedStyle does.
                    ch.ParentInnerWidth = finalInnerW; ch.ParentInnerHeight = finalInnerH;
                    // Places the child's own subtree at its final size; the cache makes this cheap
                    // when nothing changed.
                    Layout(ch, cw, chh, cw, chh, finalInnerW, finalInnerH, true);
                    ch.SetLayout(new Rect(x, y, cw, chh), Changed);
                    mainPos += it.Target + it.MarginMainEnd + gap;
                }
                crossPos += line.Cross + between;
            }

            // Needs the container's final border-box size, which content may have decided.
            if (hasAbsolute) LayoutAbsolute(n, fw, fh);
            // Hidden children keep no space; their box collapses.
            foreach (var ch in kids)
                if (ch.Computed.Display == DisplayStyle.None && ch.HasLayout)
                    ch.SetLayout(new Rect(0, 0, 0, 0), Changed);
            return new(fw, fh);
        }
        finally
        {
            // Runs on exceptions too. Clearing first keeps the pooled lists from holding on to
            // elements.
            items.Clear(); lines.Clear();
            _itemPool.Push(items); _linePool.Push(lines);
        }
    }

    /// <summary>
    /// The start side wins if both are set. An end offset moves the other way, so Right 5 gives -5;
    /// with neither the result is 0.
    /// </summary>
    static float RelativeOffset(Length start, Length end, float basis)
    {
        var s = start.Resolve(basis);
        if (!float.IsNaN(s)) return s;
        var e = end.Resolve(basis);
        return float.IsNaN(e) ? 0 : -e;
    }

    /// <summary>
    /// Places the children that Flex skipped. They refer to the padding box, the area inside the
    /// borders: a width of 200 with borders of 2 gives 196. They affect neither the container's
    /// size nor each other.
    /// </summary>
    void LayoutAbsolute(Element n, float fw, float fh)
    {
        var c = n.Computed;
        float bl = c.BorderLeftWidth, bt = c.BorderTopWidth;
        float boxW = Math.Max(0, fw - bl - c.BorderRightWidth), boxH = Math.Max(0, fh - bt - c.BorderBottomWidth);
        foreach (var ch in n.Children)
        {
            var cc = ch.Computed;
            if (cc.Display == DisplayStyle.None || cc.Position != Position.Absolute) continue;
            float ml = Res0(cc.MarginLeft, boxW), mr = Res0(cc.MarginRight, boxW);
            float mt = Res0(cc.MarginTop, boxW), mb = Res0(cc.MarginBottom, boxW);
            ch.ResolvedMargin = new(ml, mt, mr, mb);
            float left = cc.Left.Resolve(boxW), right = cc.Right.Resolve(boxW);
            float top = cc.Top.Resolve(boxH), bottom = cc.Bottom.Resolve(boxH);
            float minW = ResMin(cc.MinWidth, boxW), maxW = ResMax(cc.MaxWidth, boxW);
            float minH = ResMin(cc.MinHeight, boxH), maxH = ResMax(cc.MaxHeight, boxH);
            float width = cc.Width.Resolve(boxW), height = cc.Height.Resolve(boxH);
            // Two opposite offsets define a missing size: in a box of 200, left 10 and right 30
            // leave 160 before margins.
            if (float.IsNaN(width) && !float.IsNaN(left) && !float.IsNaN(right)) width = Math.Max(0, boxW - left - right - ml - mr);
            if (float.IsNaN(height) && !float.IsNaN(top) && !float.IsNaN(bottom)) height = Math.Max(0, boxH - top - bottom - mt - mb);
            // A size still missing is not clamped here; the measuring call below applies the
            // child's own limits.
            if (!float.IsNaN(width)) width = Clamp(width, minW, maxW);
            if (!float.IsNaN(height)) height = Clamp(height, minH, maxH);
            if (float.IsNaN(width) || float.IsNaN(height))
            {
                // The width is limited to the box less margins, while a missing height has no
                // limit. An axis that is already known comes back as given.
                var s = Layout(ch, width, height, float.IsNaN(width) ? Math.Max(0, boxW - ml - mr) : width,
                    float.IsNaN(height) ? float.NaN : height, boxW, boxH, false);
                width = s.X; height = s.Y;
            }
            // Left wins over right. With neither, the child sits at the container's content
            // corner, whatever siblings come before it.
            float x = !float.IsNaN(left) ? bl + left + ml
                : !float.IsNaN(right) ? fw - c.BorderRightWidth - right - mr - width
                : bl + n.ResolvedPadding.Left + ml;
            float y = !float.IsNaN(top) ? bt + top + mt
                : !float.IsNaN(bottom) ? fh - c.BorderBottomWidth - bottom - mb - height
                : bt + n.ResolvedPadding.Top + mt;
            ch.ParentInnerWidth = boxW; ch.ParentInnerHeight = boxH;
            Layout(ch, width, height, width, height, boxW, boxH, true);
            ch.SetLayout(new Rect(x, y, width, height), Changed);
        }
    }

    /// <summary>Grows or shrinks the items of one line to fill lineMain, freezing items clamped by min or max.</summary>
    static void ResolveFlexible(Span<Item> ls, float lineMain, float sumHyp)
    {
        bool grow = lineMain > sumHyp;
        foreach (ref var it in ls)
        {
            it.Target = it.Hyp;
            float f = grow ? it.Grow : it.Shrink;
            // An item is fixed at once if it has no factor, or if its limit already moved it
            // against the direction: one cut by its maximum can't grow, and one raised by its
            // minimum can't shrink.
            it.Frozen = lineMain == sumHyp || f == 0 || (grow && it.Base > it.Hyp) || (!grow && it.Base < it.Hyp);
        }
        float initialFree = lineMain;
        // Fixed items count at their final size and the others at Base, the size that flexing
        // starts from.
        foreach (ref var it in ls) initialFree -= it.Frozen ? it.OuterTarget : it.Base + it.MarginMainStart + it.MarginMainEnd;

        // Each round that doesn't finish freezes at least one item, so the item count bounds the
        // loop.
        for (int iter = 0; iter <= ls.Length; iter++)
        {
            float free = lineMain, sumFactor = 0, sumScaled = 0;
            bool any = false;
            foreach (ref var it in ls)
            {
                if (it.Frozen) { free -= it.OuterTarget; continue; }
                any = true;
                free -= it.Base + it.MarginMainStart + it.MarginMainEnd;
                sumFactor += grow ? it.Grow : it.Shrink;
                sumScaled += it.Shrink * it.Base;
            }
            if (!any) break;
            // Factors adding up to less than 1 claim only that part of the space: a single item
            // with Grow 0.5 and 100 free gains 50.
            if (sumFactor < 1)
            {
                float f = initialFree * sumFactor;
                if (Math.Abs(f) < Math.Abs(free)) free = f;
            }
            float total = 0;
            foreach (ref var it in ls)
            {
                if (it.Frozen) continue;
                // Shrinking is weighted by Base, so large items give up more. Bases of 100 and 50
                // in a line of 120 with equal factors lose 20 and 10.
                float t = grow
                    ? it.Base + free * it.Grow / sumFactor
                    : sumScaled > 0 ? it.Base + free * (it.Shrink * it.Base) / sumScaled : it.Base;
                float cl = Math.Max(0, Clamp(t, it.Min, it.Max));
                it.Violation = cl - t;
                total += it.Violation;
                it.Target = cl;
            }
            // When the clamping cancels out, the targets fill the free space shared in this round
            // and are final.
            if (Math.Abs(total) < 1e-4f)
            {
                foreach (ref var it in ls) it.Frozen = true;
                break;
            }
            // A positive total means minimums took too much, so the raised items freeze; a
            // negative one freezes those cut by a maximum. In a line of 300, two items with Base 0
            // and Grow 1 get 150 each. If the first has a maximum of 100, it freezes there and the
            // second gets 200 in the next round.
            foreach (ref var it in ls)
                if (!it.Frozen && (total > 0 ? it.Violation > 0 : it.Violation < 0)) it.Frozen = true;
        }
    }
}
