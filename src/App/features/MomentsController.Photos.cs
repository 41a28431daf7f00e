// A card's photos: a sideways drag scrolls the two photo slots, a vertical one is left to the feed, and a short
// still press is a tap that opens the photo in the viewer (exclusive photos behind their feature gate).
using System.Numerics;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Features;

public partial class MomentsController
{
    public const float DragSlop = 5;
    /// <summary>
    /// How far sideways movement must outweigh vertical movement to count as horizontal. With dy =
    /// 6 the limit is 9: dx = 12 scrolls the photos, dx = 8 is left to the feed.
    /// </summary>
    public const float HorizontalBias = 1.5f;
    public const double TapSeconds = 0.3;
    public const float TapTravel = 10;
    public const string ViewerClosedLine = "Image viewer closed";

    /// <summary>
    /// State of one card's current press, shared by the handlers below and reset on each pointer
    /// down. Dragging means the direction has been decided; Horizontal has a meaning only after
    /// that.
    /// </summary>
    sealed class PhotoDrag
    {
        public Vector2 Start;
        public float StartOffset;
        public double StartTime;
        public bool Dragging;
        public bool Horizontal;
    }

    void AddDragScrolling(Element card, ScrollView scroll)
    {
        // The strip decides about drags itself.
        scroll.DragSlop = float.PositiveInfinity;
        var st = new PhotoDrag();
        scroll.RegisterCallback<PointerDownEvent>(e =>
        {
            st.Start = e.Position;
            st.StartOffset = scroll.ScrollOffset.X;
            st.StartTime = Engine.Clock.RealtimeSinceStartup;
            st.Dragging = false;
            st.Horizontal = false;
            // The move and up handlers act only while the strip holds this capture.
            scroll.CapturePointer(e.PointerId);
        });
        scroll.RegisterCallback<PointerMoveEvent>(e =>
        {
            if (!scroll.HasPointerCapture(e.PointerId)) return;
            float dx = e.Position.X - st.Start.X, dy = e.Position.Y - st.Start.Y;
            if (!st.Dragging)
            {
                // The direction is chosen once, when either axis first passes the slop, and holds
                // until the next press, so a drag cannot switch between photos and feed midway.
                if (Math.Abs(dx) <= DragSlop && Math.Abs(dy) <= DragSlop) return;
                st.Dragging = true;
                st.Horizontal = Math.Abs(dx) > HorizontalBias * Math.Abs(dy);
            }
            // Returns without stopping the event, so a vertical drag can still reach the feed.
            if (!st.Horizontal) return;
            e.StopPropagation();
            float max = scroll.ContentWidth - scroll.ViewportWidth;
            if (max <= 0) return;
            // Measured from the offset at the press, not from the last move. With content 620 wide
            // in a viewport of 360 the maximum is 260; dragging 50 to the left from offset 0 gives
            // 50.
            scroll.ScrollOffset = new Vector2(Math.Clamp(st.StartOffset - dx, 0, max), scroll.ScrollOffset.Y);
        });
        scroll.RegisterCallback<PointerUpEvent>(e =>
        {
            if (!scroll.HasPointerCapture(e.PointerId)) return;
            var moved = Vector2.Distance(e.Position, st.Start);
            // A seen move of (4, 4) travels about 5.7 and still counts as a tap; one of (6, 0) has
            // already begun a drag and does not, although it is under TapTravel.
            if (Engine.Clock.RealtimeSinceStartup - st.StartTime < TapSeconds && moved < TapTravel && !st.Dragging)
                HandleImageTap(card, e.Position);
            scroll.ReleasePointer(e.PointerId);
            st.Dragging = false;
            st.Horizontal = false;
        });
        // Losing the capture ends the drag without a tap.
        scroll.RegisterCallback<PointerCaptureOutEvent>(_ => { st.Dragging = false; st.Horizontal = false; });
    }

    void HandleImageTap(Element card, Vector2 position)
    {
        int index = -1;
        // A press outside both photos leaves the index at -1 and opens nothing. The second slot
        // counts only while it is displayed.
        if (card.Q("media-container-1") is { } first && first.WorldBound.Contains(position)) index = 0;
        else if (card.Q("media-container-2") is { } second && second.Style.Display != DisplayStyle.None && second.WorldBound.Contains(position)) index = 1;
        if (index < 0 || GetMomentFromFeedItem(card) is not { } moment) return;
        OpenImageViewer(moment, index).Forget("[Moments] image viewer");
    }

    Moment? GetMomentFromFeedItem(Element card)
    {
        if (feedListView is not { } list) return null;
        // Finds the moment through the row's current index in the list; a row whose index lies
        // past the end of the held moments gives null.
        foreach (var (index, row) in list.LiveRows.OrderBy(r => r.Key))
            if (row == card && index < dataService.Moments.Count) return dataService.Moments[index];
        return null;
    }

    async Task OpenImageViewer(Moment m, int startIndex)
    {
        if (m.Type == MomentType.ExclusivePhotos)
        {
            Logger.Instance.LogStr(LoggerEvent.show_exclusive_photo_clicked, "");
            // IsFeatureEnabled returns true for any name at present, so the modal branch runs only
            // if that gate changes.
            if (levelManager is not null && !levelManager.IsFeatureEnabled(FeatureName.PrivatePhoto))
            {
                levelManager.ShowBlockedFeatureModal(FeatureName.PrivatePhoto);
                return;
            }
        }
        var urls = m.MediaUrls.Where(u => !string.IsNullOrEmpty(u)).ToList();
        if (urls.Count == 0) return;
        // The index counts slots, while empty addresses have been dropped from the list, so it may
        // lie past the end. With one address left, a tap on slot 1 is clamped to 0 and opens that
        // one.
        var url = urls[Math.Clamp(startIndex, 0, urls.Count - 1)];
        var options = new ImageViewerOptions
        {
            EnableSave = false,
            EnableShare = false,
            OnClosed = () => DevLog.Info(ViewerClosedLine),
        };
        try { await ImageViewerManager.Instance.ShowImageAsync(url, options); }
        catch (Exception e) { DevLog.Warn("[Moments] the viewer did not open: " + e.Message); }
    }
}
