using System.Globalization;
using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Ui;

/// <summary>A coloured rectangle, or a sprite tinted with Color.</summary>
public class Image : Widget
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public float CornerRadius;
    /// <summary>Fraction of the width shown, from the left (a bar).</summary>
    public float FillAmount = 1f;

    public Image() { RaycastTarget = false; }

    protected internal override void OnDraw(DrawList draw)
    {
        if (Color.A == 0) return;
        var r = WorldRect;
        var size = new Vector2(r.Width * Math.Clamp(FillAmount, 0f, 1f), r.Height);
        if (size.X <= 0) return;
        if (Sprite != null) draw.Image(Sprite, r.Position, size, Color);
        else draw.Rect(r.Position, size, Color, CornerRadius);
    }
}

/// <summary>A dark translucent HUD panel. It takes the fingers that land on it, so nothing under it is pressed.</summary>
public sealed class Panel : Image
{
    public Panel()
    {
        Color = new Color(10, 18, 32, 215);
        CornerRadius = 24f;
        RaycastTarget = true;
    }
}

/// <summary>A line of text (or several, broken at '\n' and at the rect's width).</summary>
public sealed class Label : Widget
{
    private string _text = "";
    private NumberText? _number;   // the text while the label shows a number
    private int _lastInt = int.MinValue;
    private string? _lastFormat;

    public Label() { RaycastTarget = false; }

    public float FontSize = 40f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;

    public string Text
    {
        get => _lastFormat != null ? _number!.ToString() : _text;
        set { _text = value ?? ""; _lastFormat = null; }
    }

    /// <summary>Shows an integer in plain decimal; reformats only when the value changes, and allocates nothing.</summary>
    public void SetInt(int value)
    {
        if (_lastFormat == "" && _lastInt == value) return;
        (_number ??= new NumberText()).SetInt(value);
        _lastFormat = "";
        _lastInt = value;
    }

    /// <summary>
    /// Shows a format with one integer; reformats only when the value or format changes, and allocates nothing
    /// for a format whose only braces are one "{0}".
    /// </summary>
    public void SetFormat(string format, int value)
    {
        if (ReferenceEquals(_lastFormat, format) && _lastInt == value) return;
        (_number ??= new NumberText()).SetFormat(format, value);
        _lastFormat = format;
        _lastInt = value;
    }

    protected internal override void OnDraw(DrawList draw)
    {
        if (Color.A == 0) return;
        var r = WorldRect;
        if (_lastFormat != null)
        {
            // A number is drawn from its characters: a counter that changes every frame makes no string.
            var n = _number!;
            if (n.Length == 0) return;
            if (n.Buffer is { } chars) draw.Text(chars, n.Length, r.Position, r.Size, FontSize, Color, Align);
            else draw.Text(n.ToString(), r.Position, r.Size, FontSize, Color, Align);
            return;
        }
        if (_text.Length == 0) return;
        draw.Text(_text, r.Position, r.Size, FontSize, Color, Align);
    }
}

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

/// <summary>A horizontal slider from MinValue to MaxValue. Setting Value calls the change event when it changes.</summary>
public sealed class Slider : Widget
{
    public readonly UiEvent<float> OnValueChanged = new();
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public bool Interactable = true;
    public Color TrackColor = new(255, 255, 255, 60);
    public Color FillColor = new(64, 170, 255);
    public Color HandleColor = Color.White;
    /// <summary>No handle: a bar that only shows a value (the hit-point bar).</summary>
    public bool ShowHandle = true;

    private float _value;
    private bool _dragging;

    /// <summary>The value, always within the range (also after MinValue or MaxValue change).</summary>
    public float Value
    {
        get => Clamp(_value);
        set
        {
            var v = Clamp(value);
            var old = Clamp(_value);
            _value = v;
            if (v != old) OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    /// <summary>Value as a fraction of the range.</summary>
    public float Normalized => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = MinValue;
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    protected internal override void OnUpdate()
    {
        if (!Interactable || !Scene.Ui.TryGetHeldPointer(this, out var p)) { _dragging = false; return; }
        if (p.Pressed) _dragging = true;
        if (!_dragging) return;
        var r = WorldRect;
        var inset = r.Height / 2;
        var t = (p.Position.X - r.X - inset) / MathF.Max(1f, r.Width - 2 * inset);
        Value = MinValue + Math.Clamp(t, 0f, 1f) * (MaxValue - MinValue);
        if (!p.Down) _dragging = false;
    }

    protected internal override void OnDraw(DrawList draw)
    {
        var r = WorldRect;
        var trackH = ShowHandle ? r.Height * 0.3f : r.Height;
        var top = r.Y + (r.Height - trackH) / 2;
        draw.Rect(new Vector2(r.X, top), new Vector2(r.Width, trackH), TrackColor, trackH / 2);
        var fillW = r.Width * Math.Clamp(Normalized, 0f, 1f);
        if (fillW > 0.5f) draw.Rect(new Vector2(r.X, top), new Vector2(fillW, trackH), FillColor, trackH / 2);
        if (!ShowHandle) return;
        var inset = r.Height / 2;
        var hx = r.X + inset + (r.Width - 2 * inset) * Math.Clamp(Normalized, 0f, 1f);
        draw.Circle(new Vector2(hx, r.Y + r.Height / 2), r.Height * (_dragging ? 0.46f : 0.4f), HandleColor);
    }
}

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
        var knobX = _isOn ? swPos.X + sw - swSize.Y / 2 : swPos.X + swSize.Y / 2;
        draw.Circle(new Vector2(knobX, r.Y + h / 2), swSize.Y * 0.42f, Color.White);
        if (Text.Length > 0)
            draw.Text(Text, r.Position, new Vector2(r.Width - sw - 20, h), FontSize, Color.White, TextAlign.Left);
    }
}
