using System.Numerics;

namespace Skerryfall.Engine.Input;

/// <summary>Keys the game and the desktop shell use.</summary>
public enum Key
{
    None, A, D, S, W, Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down,
    F11, F12, LeftAlt, RightAlt, LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>
/// Buttons of a gamepad, named by where they sit on a common pad: A is the bottom face button, B the right one,
/// X the left one, Y the top one; the shoulders are the bumpers, the triggers the analogue ones pressed past half.
/// </summary>
public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>One finger (or the mouse) on the canvas.</summary>
public struct Pointer
{
    public int Id;
    /// <summary>Position in canvas units.</summary>
    public Vector2 Position;
    /// <summary>Where it went down.</summary>
    public Vector2 DownPosition;
    public bool Down;
    /// <summary>Went down in this frame.</summary>
    public bool Pressed;
    /// <summary>Went up in this frame (Down is false).</summary>
    public bool Released;
}

/// <summary>
/// The input of one frame, polled by the host before the frame runs. Pointers are in canvas units; the mouse
/// acts as pointer 0.
/// <para>Every press counts: a host may set a key or a pointer down and up again within one frame (a tap
/// quicker than a frame), and that frame then reports it pressed (<see cref="WasKeyPressed"/>,
/// <see cref="Pointer.Pressed"/>) and, for a pointer, released too, with <see cref="Pointer.Down"/> false. The UI
/// takes such a pointer as a click on the widget under it. Gamepad buttons work the same way.</para>
/// </summary>
public sealed partial class InputState
{
    private readonly Pointer[] _pointers = new Pointer[MaxPointers];
    private int _pointerCount;
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly List<char> _typed = new();
    private uint _padDown;
    private uint _padPressed;

    public ReadOnlySpan<Pointer> Pointers => _pointers.AsSpan(0, _pointerCount);

    public float WheelDelta { get; set; }

    /// <summary>Where the mouse is, in canvas units, even with no button down.</summary>
    public Vector2 HoverPosition { get; set; }

    /// <summary>Left stick of a connected gamepad, y up, each axis in [−1, 1]; zero when none.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>Right stick of a connected gamepad.</summary>
    public Vector2 RightStick { get; set; }

    /// <summary>Characters typed this frame (for text entry).</summary>
    public IReadOnlyList<char> Typed => _typed;

    /// <summary>A gamepad is connected (its sticks and buttons are read).</summary>
    public bool PadConnected { get; set; }

    public bool IsPadDown(PadButton b) => (_padDown & Bit(b)) != 0;

    /// <summary>The gamepad button went down in this frame (also when it went up again in the same frame).</summary>
    public bool WasPadPressed(PadButton b) => (_padPressed & Bit(b)) != 0;

    /// <summary>Host side: a gamepad button's state for this frame.</summary>
    public void SetPad(PadButton b, bool down)
    {
        var bit = Bit(b);
        if (down)
        {
            if ((_padDown & bit) == 0) _padPressed |= bit;
            _padDown |= bit;
        }
        else _padDown &= ~bit;
    }

    private static uint Bit(PadButton b) => 1u << (int)b;

    public bool IsKeyDown(Key k) => _down.Contains(k);

    public bool WasKeyPressed(Key k) => _pressed.Contains(k);

    /// <summary>Host side: a key state for this frame.</summary>
    public void SetKey(Key k, bool down)
    {
        if (down)
        {
            if (_down.Add(k)) _pressed.Add(k);
        }
        else _down.Remove(k);
    }

    public void AddTyped(char c) => _typed.Add(c);

    /// <summary>Host side: sets the pointer with this id to down or up at a canvas position.</summary>
    public void SetPointer(int id, Vector2 position, bool down)
    {
        for (var i = 0; i < _pointerCount; i++)
        {
            ref var p = ref _pointers[i];
            if (p.Id != id) continue;
            p.Position = position;
            if (down && !p.Down) { p.Down = true; p.Pressed = true; p.DownPosition = position; }
            else if (!down && p.Down) { p.Down = false; p.Released = true; }
            return;
        }
        if (!down || _pointerCount == _pointers.Length) return;
        _pointers[_pointerCount++] = new Pointer { Id = id, Position = position, DownPosition = position, Down = true, Pressed = true };
    }

    public bool TryGetPointer(int id, out Pointer pointer)
    {
        for (var i = 0; i < _pointerCount; i++)
            if (_pointers[i].Id == id) { pointer = _pointers[i]; return true; }
        pointer = default;
        return false;
    }

    /// <summary>Ends the frame: clears the one-frame flags and forgets lifted pointers.</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        _padPressed = 0;
        _typed.Clear();
        WheelDelta = 0;
        var w = 0;
        for (var i = 0; i < _pointerCount; i++)
        {
            var p = _pointers[i];
            if (!p.Down) continue;
            p.Pressed = false;
            p.Released = false;
            _pointers[w++] = p;
        }
        _pointerCount = w;
    }
}
