using Skerryfall.Engine.Input;

namespace Skerryfall.Game.Ui;

/// <summary>
/// Buttons of a gamepad, named by where they sit on a common pad: A is the bottom face button, B the right one,
/// X the left one, Y the top one; the shoulders are the bumpers, the triggers the analogue ones. The same buttons,
/// in the same order, as the engine's <see cref="PadButton"/>.
/// </summary>
public enum PadKey
{
    A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>Where the game reads the gamepad's buttons from: the window's pad, or a script in a test.</summary>
public interface IPadButtons
{
    /// <summary>The button went down in this frame.</summary>
    bool WasPressed(PadKey key);
}

/// <summary>
/// The gamepad's buttons for the game: the frame's input as the window polled it (a headless run presses them
/// by script), or, when one is set, <see cref="Buttons"/> (a test's pad). The game binds them so: A presses a panel's main button, B closes a
/// panel (as Esc does), X fire support, Y speed boost, Start pauses and resumes the battle, the shoulders slow
/// down and speed up the game, the d-pad's up and down zoom in and out.
/// </summary>
public static class GamePad
{
    /// <summary>A pad that stands in for the frame's input; none: the input's own pad.</summary>
    public static IPadButtons? Buttons;

    public static bool WasPressed(InputState input, PadKey key) =>
        Buttons?.WasPressed(key) ?? input.WasPadPressed((PadButton)(int)key);

    public static void ResetStatics() => Buttons = null;
}
