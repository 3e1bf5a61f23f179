/*
 * Turns a finger's horizontal position into a number between two bounds and draws it as a filled
 * track with an optional handle. OnUpdate runs while the slider holds a finger and assigns Value,
 * whose setter limits the number, stores it and then raises OnValueChanged. If a ScrollView
 * captures the finger, the drag ends and the last value stays.
 */
using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Ui;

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
            // The old value is limited by the present bounds too, so the comparison is with what a
            // reader of Value would have seen. Storing before the event lets handlers read the new
            // value.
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
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are put in order
        // first.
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
        // The handle's centre travels between points half a height from each end. At width 400 and
        // height 40 that is 360 units, so a finger 110 from the left gives 0.25. The floor of 1
        // prevents division by zero on a rect no wider than it is high.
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
