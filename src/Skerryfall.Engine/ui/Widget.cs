using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Ui;

/// <summary>
/// The base of every canvas widget. Rect is relative to the nearest ancestor widget's rect (or the canvas),
/// and inside a scroll view it moves with the scroll.
/// </summary>
public abstract class Widget : Behaviour
{
    public UiRect Rect;

    /// <summary>Whether a finger landing on it is taken by it (and not by what lies under it).</summary>
    public bool RaycastTarget = true;

    /// <summary>The rect in canvas units.</summary>
    public UiRect WorldRect
    {
        get
        {
            var origin = Vector2.Zero;
            for (var p = Owner.Parent; p != null; p = p.Parent)
            {
                var pw = p.GetBehaviour<Widget>();
                if (pw == null) continue;
                var pr = pw.WorldRect;
                origin = pr.Position;
                if (pw is ScrollView sv) origin.Y -= sv.ScrollY;
                break;
            }
            return new UiRect(origin.X + Rect.X, origin.Y + Rect.Y, Rect.Width, Rect.Height);
        }
    }

    public virtual bool Contains(Vector2 canvasPoint) => WorldRect.Contains(canvasPoint);

    /// <summary>Widgets draw on the canvas only; the canvas pass calls this in tree order.</summary>
    protected internal override void OnDraw(DrawList draw) { }
}
