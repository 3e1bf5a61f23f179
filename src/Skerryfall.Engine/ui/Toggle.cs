/*
 * Flips a stored on/off state when a finger that went down on the widget is lifted over it.
 * OnUpdate tracks the press through UiSystem and assigns IsOn, which stores the state before
 * calling the handlers. Losing the finger, as when a ScrollView captures it for a drag, cancels
 * the press without a flip.
 */
using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Ui;

/// <summary>An on/off switch with a caption. Setting IsOn calls the change event when it changes.</summary>
public sealed class Toggle : Widget
{
    public readonly UiEvent<bool> OnValueChanged = new();
    public string Text = "";
    public float FontSize = 40f;
    public Color OnColor = new(64, 170, 255);
    public Color OffColor = new(255, 255, 255, 70);
    public bool Interactable = true;

    private bool _isOn;
    private bool _held;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn) return;
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected internal override void OnUpdate()
    {
        if (!Interactable || !Scene.Ui.TryGetHeldPointer(this, out var p)) { _held = false; return; }
        if (p.Pressed) _held = true;
        // Sliding off the widget keeps the press alive; only the position at release decides, so a
        // finger may return.
        if (!_held || p.Down) return;
        _held = false;
        if (Contains(p.Position)) IsOn = !IsOn;
    }

    protected internal override void OnDraw(DrawList draw)
    {
        var r = WorldRect;
        var h = r.Height;
        var sw = h * 1.8f;
        var swPos = new Vector2(r.X + r.Width - sw, r.Y + h * 0.15f);
        var swSize = new Vector2(sw, h * 0.7f);
        var c = _isOn ? OnColor : OffColor;
        if (_held) c = Color.Lerp(c, Color.Black, 0.3f);
        else if (Interactable && Scene.Ui.Hovered == this) c = Color.Lerp(c, Color.White, 0.2f);
        draw.Rect(swPos, swSize, c, swSize.Y / 2);
        // The knob rests half a switch height from either end: at h 100 the switch is 180 by 70,
        // putting the centre at 35 when off and 145 when on.
        var knobX = _isOn ? swPos.X + sw - swSize.Y / 2 : swPos.X + swSize.Y / 2;
        draw.Circle(new Vector2(knobX, r.Y + h / 2), swSize.Y * 0.42f, Color.White);
        if (Text.Length > 0)
            draw.Text(Text, r.Position, new Vector2(r.Width - sw - 20, h), FontSize, Color.White, TextAlign.Left);
    }
}
