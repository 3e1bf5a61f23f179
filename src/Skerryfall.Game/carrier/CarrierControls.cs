using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Game.Carrier;

/// <summary>
/// The desktop's way to the carrier's joysticks: the arrow keys or WASD (or a gamepad's left stick) push the movement
/// joystick, a gamepad's right stick pushes the first aiming joystick. A finger on a joystick wins over both.
/// It runs before the joysticks in each frame, so they report the keys in the same frame.
/// </summary>
public sealed class CarrierControls : Behaviour
{
    /// <summary>Stick travel below this counts as rest, so a worn stick does not keep the autopilot from flying.</summary>
    public float deadZone = 0.15f;

    public Joystick? moveStick;
    public Joystick? aimStick;

    protected override void OnUpdate()
    {
        var keys = new Vector2(
            Math.Clamp(Axis(Key.Left, Key.Right) + Axis(Key.A, Key.D), -1f, 1f),
            Math.Clamp(Axis(Key.Down, Key.Up) + Axis(Key.S, Key.W), -1f, 1f));
        moveStick?.SetExternal(keys != Vector2.Zero ? keys : Dead(Input.LeftStick));
        aimStick?.SetExternal(Dead(Input.RightStick));
    }

    private float Axis(Key negative, Key positive) =>
        (Input.IsKeyDown(positive) ? 1f : 0f) - (Input.IsKeyDown(negative) ? 1f : 0f);

    private Vector2 Dead(Vector2 stick) => stick.LengthSquared() < deadZone * deadZone ? Vector2.Zero : stick;
}
