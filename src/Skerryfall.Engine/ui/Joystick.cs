using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Ui;

public enum JoystickMode
{
    /// <summary>The stick sits where it is placed; a finger must land on it.</summary>
    Fixed,
    /// <summary>The stick jumps to where a finger first touches inside its area, and stays there until released.</summary>
    Floating,
}

/// <summary>
/// An on-screen joystick. Horizontal and Vertical are in [−1, 1] (up positive), the vector's length at most 1.
/// When no finger holds it, an external value (arrow keys, a gamepad stick) may drive it.
/// </summary>
public sealed class Joystick : Widget
{
    public JoystickMode Mode = JoystickMode.Floating;
    /// <summary>Radius of the base in canvas units; the handle's full travel.</summary>
    public float Radius = 140f;
    public Color BaseColor = new(255, 255, 255, 50);
    public Color HandleColor = new(255, 255, 255, 150);
    /// <summary>Where the stick rests (canvas units, relative to the rect); the centre of the rect when unset.</summary>
    public Vector2? RestCenter;

    private Vector2 _center;
    private Vector2 _value;
    private Vector2 _external;
    private bool _held;
    private int _pointer = -1;

    public float Horizontal => _value.X;
    public float Vertical => _value.Y;
    public Vector2 Direction => _value;

    /// <summary>A finger holds the stick now.</summary>
    public bool IsHeld => _held;

    /// <summary>The keyboard or gamepad value used when no finger holds the stick.</summary>
    public void SetExternal(Vector2 value)
    {
        if (value.LengthSquared() > 1f) value = Vector2.Normalize(value);
        _external = new Vector2(Math.Clamp(value.X, -1f, 1f), Math.Clamp(value.Y, -1f, 1f));
    }

    private Vector2 RestPoint
    {
        get
        {
            var r = WorldRect;
            return RestCenter.HasValue ? r.Position + RestCenter.Value : r.Center;
        }
    }

    public override bool Contains(Vector2 p)
    {
        if (Mode == JoystickMode.Floating) return WorldRect.Contains(p);
        return Vector2.Distance(p, RestPoint) <= Radius * 1.2f;
    }

    protected internal override void OnDisable()
    {
        _held = false;
        _value = Vector2.Zero;
    }

    protected internal override void OnUpdate()
    {
        if (Scene.Ui.TryGetHeldPointer(this, out var p) && (p.Down || p.Released))
        {
            if (p.Pressed || !_held)
            {
                _held = true;
                _pointer = p.Id;
                _center = Mode == JoystickMode.Floating ? p.DownPosition : RestPoint;
            }
            if (p.Id == _pointer)
            {
                if (!p.Down)
                {
                    _held = false;
                    _value = Vector2.Zero;
                }
                else
                {
                    var d = (p.Position - _center) / Radius;
                    d.Y = -d.Y; // canvas y grows downward; the stick's up is positive
                    if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
                    _value = d;
                }
                return;
            }
        }
        _held = false;
        _value = _external;
    }

    protected internal override void OnDraw(DrawList draw)
    {
        var c = _held ? _center : RestPoint;
        draw.Circle(c, Radius, BaseColor);
        draw.Ring(c, Radius, 4f, BaseColor.WithAlpha((byte)Math.Min(255, BaseColor.A * 2)));
        var h = c + new Vector2(_value.X, -_value.Y) * Radius;
        draw.Circle(h, Radius * 0.42f, _held ? HandleColor.WithAlpha((byte)230) : HandleColor);
    }
}
