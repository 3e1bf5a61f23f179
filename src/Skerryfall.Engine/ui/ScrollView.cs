/*
 * Scrolls a tall column of child widgets by finger drag or mouse wheel, holding the offset in
 * ScrollY between 0 and MaxScroll. UiSystem.BeginFrame first gives a pressed finger to the widget
 * under it; OnUpdate then watches that finger and captures it once it has moved far enough
 * vertically, so the child no longer finds it and drops its press. UiSystem clips the children to
 * this rect and calls DrawScrollBar after drawing them.
 */
using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Ui;

/// <summary>
/// A vertical scroll view for long lists. Its children are the content, laid out below its top edge; a drag
/// longer than DragThreshold scrolls (taking the finger from a button under it), and the mouse wheel scrolls too.
/// </summary>
public sealed class ScrollView : Widget
{
    public float ScrollY;
    /// <summary>Content height; 0 means measured from the children.</summary>
    public float ContentHeight;
    public float DragThreshold = 24f;
    public float WheelStep = 120f;
    public Color Background = new(0, 0, 0, 0);

    private bool _dragging;
    private int _dragPointer = -1;
    private float _dragStartScroll;
    private float _dragStartY;

    public ScrollView() { RaycastTarget = true; }

    public float MaxScroll => MathF.Max(0f, MeasuredContentHeight - Rect.Height);

    public float MeasuredContentHeight
    {
        get
        {
            if (ContentHeight > 0) return ContentHeight;
            var h = 0f;
            foreach (var c in Owner.Children)
            {
                var w = c.GetBehaviour<Widget>();
                // The lowest bottom edge counts, not the sum of heights: children at Y 0 and 300,
                // each 200 high, give 500.
                if (w != null && c.ActiveSelf) h = MathF.Max(h, w.Rect.Y + w.Rect.Height);
            }
            return h;
        }
    }

    protected internal override void OnUpdate()
    {
        var input = Input;
        var r = WorldRect;
        foreach (var p in input.Pointers)
        {
            if (_dragging && p.Id == _dragPointer)
            {
                ScrollY = Math.Clamp(_dragStartScroll - (p.Position.Y - _dragStartY), 0f, MaxScroll);
                if (!p.Down) { _dragging = false; _dragPointer = -1; }
                continue;
            }
            if (_dragging || !p.Down || !r.Contains(p.DownPosition)) continue;
            var holder = Scene.Ui.HolderOf(p.Id);
            // The finger must be held by this view or a widget below it, so one that landed on a
            // panel covering the view does not scroll it.
            if (holder == null || !IsInside(holder)) continue;
            if (MathF.Abs(p.Position.Y - p.DownPosition.Y) < DragThreshold) continue;
            _dragging = true;
            _dragPointer = p.Id;
            _dragStartScroll = ScrollY;
            // Measured from here, not from DownPosition, so the content does not jump by the
            // threshold as the drag starts.
            _dragStartY = p.Position.Y;
            Scene.Ui.Capture(p.Id, this);
        }
        if (input.WheelDelta != 0 && r.Contains(input.HoverPosition))
            ScrollY = Math.Clamp(ScrollY - input.WheelDelta * WheelStep, 0f, MaxScroll);
        // The content may have shrunk since the last frame, even without input.
        ScrollY = Math.Clamp(ScrollY, 0f, MaxScroll);
    }

    private bool IsInside(Widget w)
    {
        for (var o = w.Owner; o != null; o = o.Parent)
            if (o == Owner) return true;
        return false;
    }

    /// <summary>Scrolls so that a child rect (content coordinates) is in view.</summary>
    public void ScrollTo(float contentY) => ScrollY = Math.Clamp(contentY, 0f, MaxScroll);

    protected internal override void OnDraw(DrawList draw)
    {
        if (Background.A == 0) return;
        var r = WorldRect;
        draw.Rect(r.Position, r.Size, Background, 16f);
    }

    internal void DrawScrollBar(DrawList draw)
    {
        var max = MaxScroll;
        if (max <= 0) return;
        var r = WorldRect;
        var content = MeasuredContentHeight;
        // With a view of 600 and content of 1800 the bar is 200 high; at ScrollY 600 of 1200 it
        // sits 200 down.
        var barH = MathF.Max(60f, r.Height * r.Height / content);
        var y = r.Y + (r.Height - barH) * (ScrollY / max);
        draw.Rect(new Vector2(r.X + r.Width - 12, y), new Vector2(8, barH), new Color(255, 255, 255, 90), 4);
    }
}
