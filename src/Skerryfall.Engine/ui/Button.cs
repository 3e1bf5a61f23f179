using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Ui;

/// <summary>
/// A button: a click when a finger that went down on it comes up on it. Under the mouse it lights up with a pale
/// rim (its hover look); while held it shows its pressed look, a little smaller and darker. A button that is not
/// interactable ignores fingers and looks dimmed, its text greyed.
/// </summary>
public sealed class Button : Widget
{
    public readonly UiEvent OnClick = new();
    public bool Interactable = true;
    /// <summary>The button's own colour (the game darkens it for cool-downs).</summary>
    public Color Color = new(38, 110, 190);
    public Color TextColor = Color.White;
    public Sprite? Sprite;
    public string Text = "";
    public float FontSize = 44f;
    public float CornerRadius = 22f;

    private bool _held;
    private int _pointerId;

    /// <summary>Held down by a finger now.</summary>
    public bool IsPressed => _held;

    public int Clicks { get; private set; }

    protected internal override void OnDisable() { _held = false; }

    protected internal override void OnUpdate()
    {
        if (!Interactable) { _held = false; return; }
        if (!Scene.Ui.TryGetHeldPointer(this, out var p)) { _held = false; return; }
        if (p.Pressed) { _held = true; _pointerId = p.Id; }
        if (!_held || p.Id != _pointerId) return;
        if (p.Down) return;
        _held = false;
        if (Contains(p.Position)) Click();
    }

    /// <summary>Clicks the button as a finger would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicks++;
        OnClick.Invoke();
    }

    /// <summary>Under the mouse, interactable and not held: showing its hover look.</summary>
    public bool IsHovered => Interactable && !_held && Scene.Ui.Hovered == this;

    /// <summary>Canvas units the hover rim stands out around the button.</summary>
    public const float HoverRim = 5f;

    protected internal override void OnDraw(DrawList draw)
    {
        var r = WorldRect;
        var c = Color;
        var text = TextColor;
        var hovered = IsHovered;
        if (!Interactable)
        {
            c = Color.Lerp(c, new Color(40, 40, 40, c.A), 0.55f);
            text = Color.Lerp(text, new Color(130, 130, 130, text.A), 0.6f);
        }
        else if (_held) c = Color.Lerp(c, Color.Black.WithAlpha(c.A), 0.35f);
        else if (hovered) c = Color.Lerp(c, Color.White.WithAlpha(c.A), 0.16f);
        var pos = r.Position;
        var size = r.Size;
        if (_held) { pos += size * 0.03f; size *= 0.94f; } // pressed look: a little smaller and darker
        if (hovered && c.A > 0)
            draw.Rect(pos - new Vector2(HoverRim), size + new Vector2(2 * HoverRim), new Color(255, 255, 255, 110), CornerRadius + HoverRim);
        if (Sprite != null) draw.Image(Sprite, pos, size, c);
        else if (c.A > 0) draw.Rect(pos, size, c, CornerRadius);
        if (Text.Length > 0) draw.Text(Text, pos, size, _held ? FontSize * 0.94f : FontSize, text, TextAlign.Center);
    }
}
