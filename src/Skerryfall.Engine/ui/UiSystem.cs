using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Ui;

/// <summary>
/// The canvas of a scene: finds which widget a finger lands on (the topmost input-taking widget under it,
/// in drawing order) and which widget holds each finger, and collects the canvas drawing in tree order.
/// </summary>
public sealed class UiSystem
{
    private readonly Scene _scene;
    private readonly Widget?[] _holder = new Widget?[16];
    private readonly int[] _holderId = new int[16];
    private int _holderCount;
    private Widget? _hit;

    internal UiSystem(Scene scene) { _scene = scene; }

    /// <summary>
    /// The topmost input-taking widget under the mouse this frame (found before the updates), or null: what shows
    /// its hover look. Only looks follow it; a widget under the mouse takes nothing until a finger goes down.
    /// </summary>
    public Widget? Hovered { get; private set; }

    /// <summary>Runs before the frame's updates: every finger that went down is given to the widget under it.</summary>
    internal void BeginFrame()
    {
        var input = _scene.Loop.Input;
        // Forget fingers that are gone.
        var w = 0;
        for (var i = 0; i < _holderCount; i++)
        {
            if (input.TryGetPointer(_holderId[i], out _) && _holder[i] != null)
            {
                _holder[w] = _holder[i];
                _holderId[w] = _holderId[i];
                w++;
            }
        }
        for (var i = w; i < _holderCount; i++) _holder[i] = null;
        _holderCount = w;

        Hovered = HitTest(input.HoverPosition);

        foreach (var p in input.Pointers)
        {
            if (!p.Pressed) continue;
            // A new touch belongs to what lies under it, or to nothing: never to the widget the same finger
            // (or the mouse) held before it was lifted.
            var target = HitTest(p.DownPosition);
            if (target != null) SetHolder(p.Id, target);
            else RemoveHolder(p.Id);
        }
    }

    private void RemoveHolder(int id)
    {
        for (var i = 0; i < _holderCount; i++)
        {
            if (_holderId[i] != id) continue;
            _holderCount--;
            _holder[i] = _holder[_holderCount];
            _holderId[i] = _holderId[_holderCount];
            _holder[_holderCount] = null;
            return;
        }
    }

    private void SetHolder(int id, Widget widget)
    {
        for (var i = 0; i < _holderCount; i++)
            if (_holderId[i] == id) { _holder[i] = widget; return; }
        if (_holderCount == _holder.Length) return;
        _holderId[_holderCount] = id;
        _holder[_holderCount] = widget;
        _holderCount++;
    }

    /// <summary>The widget holding this finger, if any.</summary>
    public Widget? HolderOf(int pointerId)
    {
        for (var i = 0; i < _holderCount; i++)
            if (_holderId[i] == pointerId) return _holder[i];
        return null;
    }

    /// <summary>Finds a finger held by this widget (down, or lifted in this frame).</summary>
    public bool TryGetHeldPointer(Widget widget, out Pointer pointer)
    {
        var input = _scene.Loop.Input;
        for (var i = 0; i < _holderCount; i++)
        {
            if (_holder[i] != widget) continue;
            if (input.TryGetPointer(_holderId[i], out pointer)) return true;
        }
        pointer = default;
        return false;
    }

    /// <summary>Takes a finger from the widget that holds it (a scroll view taking over a drag).</summary>
    public void Capture(int pointerId, Widget widget) => SetHolder(pointerId, widget);

    internal void Forget(SceneObject obj)
    {
        for (var i = 0; i < _holderCount; i++)
            if (_holder[i] != null && _holder[i]!.Owner == obj) _holder[i] = null;
    }

    /// <summary>The topmost input-taking widget at a canvas point.</summary>
    public Widget? HitTest(Vector2 point)
    {
        _hit = null;
        var roots = _scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.ActiveInHierarchy && r.GetBehaviour<Widget>() != null) HitWalk(r, point, hasClip: false, default, default);
        }
        return _hit;
    }

    private void HitWalk(SceneObject obj, Vector2 point, bool hasClip, Vector2 clipMin, Vector2 clipMax)
    {
        if (!obj.ActiveInHierarchy) return;
        var inClip = !hasClip || (point.X >= clipMin.X && point.Y >= clipMin.Y && point.X <= clipMax.X && point.Y <= clipMax.Y);
        ScrollView? scroll = null;
        foreach (var b in obj.BehaviourList)
        {
            if (b is not Widget wd || !wd.Enabled) continue;
            if (wd is ScrollView sv) scroll = sv;
            if (inClip && wd.RaycastTarget && wd.Contains(point)) _hit = wd;
        }
        if (scroll != null)
        {
            var r = scroll.WorldRect;
            var min = r.Position;
            var max = r.Position + r.Size;
            if (hasClip) { min = Vector2.Max(min, clipMin); max = Vector2.Min(max, clipMax); }
            hasClip = true; clipMin = min; clipMax = max;
        }
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++) HitWalk(children[i], point, hasClip, clipMin, clipMax);
    }

    /// <summary>Adds the canvas drawing of every active widget tree, in tree order.</summary>
    internal void Draw(DrawList draw)
    {
        var roots = _scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.ActiveInHierarchy && r.GetBehaviour<Widget>() != null) DrawWalk(r, draw);
        }
    }

    private void DrawWalk(SceneObject obj, DrawList draw)
    {
        if (!obj.ActiveInHierarchy) return;
        ScrollView? scroll = null;
        foreach (var b in obj.BehaviourList)
        {
            if (b is not Widget wd || !wd.Enabled) continue;
            if (wd is ScrollView sv) scroll = sv;
            try { wd.OnDraw(draw); }
            catch (Exception e) { _scene.Loop.ReportException(e, $"{wd}.OnDraw"); }
        }
        if (scroll != null) { var r = scroll.WorldRect; draw.PushClip(r.Position, r.Size); }
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++) DrawWalk(children[i], draw);
        if (scroll != null)
        {
            draw.PopClip();
            scroll.DrawScrollBar(draw);
        }
    }
}
