/*
 * AddHorizontalScroll hides the scrollers and registers pointer handlers that share one DragState
 * per call. Pointer down records the start and captures the pointer; the first move beyond the
 * slop decides for the rest of the press whether the drag is horizontal. Horizontal moves set the
 * scroll offset and stop there, while vertical ones are left to bubble to the parents. Call it
 * once per view, since each call registers another set of handlers.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>Turns a scroll view into a horizontal drag strip whose vertical drags still reach the page around it.</summary>
public sealed class HorizontalScrollMaker : Component
{
    const float Slop = 5;
    const float HorizontalBias = 1.5f;

    sealed class DragState
    {
        public Vector2 StartPointer;
        public float StartOffset;
        public bool Dragging;
        public bool Horizontal;
    }

    public static void AddHorizontalScroll(ScrollView scrollView)
    {
        ArgumentNullException.ThrowIfNull(scrollView);
        scrollView.VerticalScrollerVisibility = ScrollerVisibility.Hidden;
        scrollView.HorizontalScrollerVisibility = ScrollerVisibility.Hidden;
        scrollView.Mode = ScrollViewMode.Horizontal;
        // The strip decides about drags itself; the view's own drag would use a different slop.
        scrollView.DragSlop = float.PositiveInfinity;
        var st = new DragState();

        scrollView.RegisterCallback<PointerDownEvent>(e =>
        {
            // Also keeps handlers registered later on this same view from seeing the press.
            e.StopImmediatePropagation();
            st.StartPointer = e.Position;
            st.StartOffset = scrollView.ScrollOffset.X;
            st.Dragging = false;
            st.Horizontal = false;
            scrollView.CapturePointer(e.PointerId);
        });
        scrollView.RegisterCallback<PointerMoveEvent>(e =>
        {
            if (!scrollView.HasPointerCapture(e.PointerId)) return;
            float dx = e.Position.X - st.StartPointer.X, dy = e.Position.Y - st.StartPointer.Y;
            if (!st.Dragging)
            {
                if (Math.Abs(dx) <= Slop && Math.Abs(dy) <= Slop) return;
                st.Dragging = true;
                // With a dy of 10, a dx of 16 is horizontal and 15 is not.
                st.Horizontal = Math.Abs(dx) > HorizontalBias * Math.Abs(dy);
            }
            if (!st.Horizontal) return;
            e.StopPropagation();
            float max = Math.Max(0, scrollView.ContentWidth - scrollView.ViewportWidth);
            if (max <= 0) return;
            // Dragging left is a negative dx and raises the offset: from 100, a dx of -30 gives
            // 130, capped at max.
            scrollView.ScrollOffset = new Vector2(Math.Clamp(st.StartOffset - dx, 0, max), 0);
        });
        scrollView.RegisterCallback<PointerUpEvent>(e =>
        {
            if (scrollView.HasPointerCapture(e.PointerId)) scrollView.ReleasePointer(e.PointerId);
            st.Dragging = false;
            st.Horizontal = false;
        });
        // Losing the capture ends the drag without a pointer up.
        scrollView.RegisterCallback<PointerCaptureOutEvent>(_ => { st.Dragging = false; st.Horizontal = false; });
    }
}
