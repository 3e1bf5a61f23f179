using System.Numerics;
using Skerryfall.Engine.Storage;

namespace Skerryfall.Engine.Input;

/// <summary>
/// The input of one frame as a value, exactly as the frame saw it: every pointer with its flags, the keys down and
/// pressed, typed characters, the wheel, the hover point and both sticks. A battle's recording takes one at the
/// start of each frame and its playback puts it back. Everything an <see cref="InputState"/> holds is here: a
/// field added to the state (or to <see cref="Pointer"/>) must be added to this frame and to
/// <see cref="InputFrameCodec"/> too (a test fails until it is).
/// </summary>
public sealed class InputFrame
{
    public readonly Pointer[] Pointers = new Pointer[InputState.MaxPointers];
    public int PointerCount;
    public float WheelDelta;
    public Vector2 HoverPosition;
    public Vector2 LeftStick;
    public Vector2 RightStick;
    /// <summary>Keys down, one bit per <see cref="Key"/>.</summary>
    public ulong KeysDown;
    /// <summary>Keys pressed in this frame, one bit per <see cref="Key"/>.</summary>
    public ulong KeysPressed;
    public readonly List<char> Typed = new(16);
    /// <summary>Gamepad buttons down and pressed in this frame, one bit per <see cref="PadButton"/>.</summary>
    public uint PadDown;
    public uint PadPressed;
    public bool PadConnected;

    public ReadOnlySpan<Pointer> PointerSpan => Pointers.AsSpan(0, PointerCount);

    public void CopyFrom(InputFrame o)
    {
        Array.Copy(o.Pointers, Pointers, o.PointerCount);
        PointerCount = o.PointerCount;
        WheelDelta = o.WheelDelta;
        HoverPosition = o.HoverPosition;
        LeftStick = o.LeftStick;
        RightStick = o.RightStick;
        KeysDown = o.KeysDown;
        KeysPressed = o.KeysPressed;
        PadDown = o.PadDown;
        PadPressed = o.PadPressed;
        PadConnected = o.PadConnected;
        Typed.Clear();
        for (var i = 0; i < o.Typed.Count; i++) Typed.Add(o.Typed[i]);
    }

    /// <summary>Bit for bit the same input (floats compared by their bits, so a replay never calls −0 and 0 equal).</summary>
    public bool SameAs(InputFrame o)
    {
        if (PointerCount != o.PointerCount || KeysDown != o.KeysDown || KeysPressed != o.KeysPressed
            || PadDown != o.PadDown || PadPressed != o.PadPressed || PadConnected != o.PadConnected
            || !Same(WheelDelta, o.WheelDelta) || !Same(HoverPosition, o.HoverPosition) || !Same(LeftStick, o.LeftStick)
            || !Same(RightStick, o.RightStick) || Typed.Count != o.Typed.Count) return false;
        for (var i = 0; i < PointerCount; i++)
            if (!SamePointer(Pointers[i], o.Pointers[i])) return false;
        for (var i = 0; i < Typed.Count; i++)
            if (Typed[i] != o.Typed[i]) return false;
        return true;
    }

    internal static bool SamePointer(in Pointer a, in Pointer b) =>
        a.Id == b.Id && a.Down == b.Down && a.Pressed == b.Pressed && a.Released == b.Released
        && Same(a.Position, b.Position) && Same(a.DownPosition, b.DownPosition);

    internal static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

    internal static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    internal static ulong Bit(Key k)
    {
        var n = (int)k;
        if ((uint)n >= 64) throw new ArgumentOutOfRangeException(nameof(k), "a recorded key must be one of the first 64");
        return 1UL << n;
    }
}

public sealed partial class InputState
{
    /// <summary>Most pointers (fingers and the mouse) the state holds at once.</summary>
    public const int MaxPointers = 10;

    /// <summary>Copies this frame's input into a frame value (nothing allocated).</summary>
    public void CaptureInto(InputFrame f)
    {
        Array.Copy(_pointers, f.Pointers, _pointerCount);
        f.PointerCount = _pointerCount;
        f.WheelDelta = WheelDelta;
        f.HoverPosition = HoverPosition;
        f.LeftStick = LeftStick;
        f.RightStick = RightStick;
        f.KeysDown = 0;
        foreach (var k in _down) f.KeysDown |= InputFrame.Bit(k);
        f.KeysPressed = 0;
        foreach (var k in _pressed) f.KeysPressed |= InputFrame.Bit(k);
        f.Typed.Clear();
        for (var i = 0; i < _typed.Count; i++) f.Typed.Add(_typed[i]);
        f.PadDown = _padDown;
        f.PadPressed = _padPressed;
        f.PadConnected = PadConnected;
    }

    /// <summary>Makes this state exactly the recorded frame's input (a replay's playback), whatever it held before.</summary>
    public void LoadFrom(InputFrame f)
    {
        Array.Copy(f.Pointers, _pointers, f.PointerCount);
        _pointerCount = f.PointerCount;
        WheelDelta = f.WheelDelta;
        HoverPosition = f.HoverPosition;
        LeftStick = f.LeftStick;
        RightStick = f.RightStick;
        _down.Clear();
        _pressed.Clear();
        for (var n = 0; n < 64; n++)
        {
            var bit = 1UL << n;
            if ((f.KeysDown & bit) != 0) _down.Add((Key)n);
            if ((f.KeysPressed & bit) != 0) _pressed.Add((Key)n);
        }
        _typed.Clear();
        for (var i = 0; i < f.Typed.Count; i++) _typed.Add(f.Typed[i]);
        _padDown = f.PadDown;
        _padPressed = f.PadPressed;
        PadConnected = f.PadConnected;
    }
}

/// <summary>
/// Writes a frame's input as its difference from the frame before: a mask saying which parts changed (one byte for
/// the common parts, a second when typing or the gamepad's buttons changed), then
/// only those parts, floats as the XOR with the value before. A frame whose input did not change costs nothing
/// here (its frame record says so in a bit). Writing allocates nothing.
/// </summary>
public static class InputFrameCodec
{
    /// <summary>
    /// The fields of <see cref="InputState"/> and <see cref="Pointer"/> this codec records, by their names in those
    /// types (a property's backing field goes by the property's name). Kept by hand: a test compares it with the
    /// types' fields, so input added to the state cannot go unrecorded.
    /// </summary>
    public static readonly IReadOnlyList<string> RecordedStateFields =
        ["_pointers", "_pointerCount", "_down", "_pressed", "_typed", "WheelDelta", "HoverPosition", "LeftStick", "RightStick",
            "_padDown", "_padPressed", "PadConnected"];

    /// <inheritdoc cref="RecordedStateFields"/>
    public static readonly IReadOnlyList<string> RecordedPointerFields =
        ["Id", "Position", "DownPosition", "Down", "Pressed", "Released"];

    private const uint PointersChanged = 1, WheelChanged = 2, HoverChanged = 4, LeftChanged = 8, RightChanged = 16,
        DownChanged = 32, PressedChanged = 64, TypedChanged = 128, PadDownChanged = 256, PadPressedChanged = 512,
        PadConnectedChanged = 1024;

    private const byte PDown = 1, PPressed = 2, PReleased = 4, PSameId = 8, PDownMoved = 16;

    /// <summary>Writes <paramref name="now"/> as its change from <paramref name="before"/> (call only when they differ).</summary>
    public static void Write(ByteWriter w, InputFrame now, InputFrame before)
    {
        uint mask = 0;
        if (!SamePointers(now, before)) mask |= PointersChanged;
        if (!InputFrame.Same(now.WheelDelta, before.WheelDelta)) mask |= WheelChanged;
        if (!InputFrame.Same(now.HoverPosition, before.HoverPosition)) mask |= HoverChanged;
        if (!InputFrame.Same(now.LeftStick, before.LeftStick)) mask |= LeftChanged;
        if (!InputFrame.Same(now.RightStick, before.RightStick)) mask |= RightChanged;
        if (now.KeysDown != before.KeysDown) mask |= DownChanged;
        if (now.KeysPressed != before.KeysPressed) mask |= PressedChanged;
        if (!SameTyped(now, before)) mask |= TypedChanged;
        if (now.PadDown != before.PadDown) mask |= PadDownChanged;
        if (now.PadPressed != before.PadPressed) mask |= PadPressedChanged;
        if (now.PadConnected != before.PadConnected) mask |= PadConnectedChanged;
        w.VarUInt(mask);
        if ((mask & PointersChanged) != 0)
        {
            w.Byte((byte)now.PointerCount);
            for (var i = 0; i < now.PointerCount; i++)
            {
                ref readonly var p = ref now.Pointers[i];
                var had = i < before.PointerCount && before.Pointers[i].Id == p.Id;
                var prev = had ? before.Pointers[i] : default;
                byte flags = 0;
                if (p.Down) flags |= PDown;
                if (p.Pressed) flags |= PPressed;
                if (p.Released) flags |= PReleased;
                if (had) flags |= PSameId;
                if (!had || !InputFrame.Same(p.DownPosition, prev.DownPosition)) flags |= PDownMoved;
                w.Byte(flags);
                if (!had) w.VarInt(p.Id);
                w.SingleXor(p.Position.X, prev.Position.X);
                w.SingleXor(p.Position.Y, prev.Position.Y);
                if ((flags & PDownMoved) != 0)
                {
                    // Where it went down is most often where it is now (pressed in this frame).
                    w.SingleXor(p.DownPosition.X, p.Position.X);
                    w.SingleXor(p.DownPosition.Y, p.Position.Y);
                }
            }
        }
        if ((mask & WheelChanged) != 0) w.SingleXor(now.WheelDelta, before.WheelDelta);
        if ((mask & HoverChanged) != 0)
        {
            w.SingleXor(now.HoverPosition.X, before.HoverPosition.X);
            w.SingleXor(now.HoverPosition.Y, before.HoverPosition.Y);
        }
        if ((mask & LeftChanged) != 0)
        {
            w.SingleXor(now.LeftStick.X, before.LeftStick.X);
            w.SingleXor(now.LeftStick.Y, before.LeftStick.Y);
        }
        if ((mask & RightChanged) != 0)
        {
            w.SingleXor(now.RightStick.X, before.RightStick.X);
            w.SingleXor(now.RightStick.Y, before.RightStick.Y);
        }
        if ((mask & DownChanged) != 0) w.VarUInt(now.KeysDown);
        if ((mask & PressedChanged) != 0) w.VarUInt(now.KeysPressed);
        if ((mask & TypedChanged) != 0)
        {
            w.VarUInt((ulong)now.Typed.Count);
            for (var i = 0; i < now.Typed.Count; i++) w.VarUInt(now.Typed[i]);
        }
        if ((mask & PadDownChanged) != 0) w.VarUInt(now.PadDown);
        if ((mask & PadPressedChanged) != 0) w.VarUInt(now.PadPressed);
    }

    /// <summary>Reads a change written by <see cref="Write"/> into <paramref name="frame"/>, which holds the frame before.</summary>
    public static void Read(ref ByteReader r, InputFrame frame)
    {
        var wide = r.VarUInt();
        if (wide >= 2048) throw new InvalidDataException($"an input change of unknown parts ({wide})");
        var mask = (uint)wide;
        if ((mask & PointersChanged) != 0)
        {
            var count = r.Byte();
            if (count > InputState.MaxPointers) throw new InvalidDataException($"{count} pointers in one frame");
            Span<Pointer> before = stackalloc Pointer[InputState.MaxPointers];
            frame.PointerSpan.CopyTo(before);
            var beforeCount = frame.PointerCount;
            for (var i = 0; i < count; i++)
            {
                var flags = r.Byte();
                var had = (flags & PSameId) != 0;
                if (had && i >= beforeCount) throw new InvalidDataException("a pointer follows one that was not there");
                var prev = had ? before[i] : default;
                var p = new Pointer
                {
                    Id = had ? prev.Id : checked((int)r.VarInt()),
                    Down = (flags & PDown) != 0,
                    Pressed = (flags & PPressed) != 0,
                    Released = (flags & PReleased) != 0,
                };
                p.Position = new Vector2(r.SingleXor(prev.Position.X), r.SingleXor(prev.Position.Y));
                p.DownPosition = (flags & PDownMoved) != 0
                    ? new Vector2(r.SingleXor(p.Position.X), r.SingleXor(p.Position.Y))
                    : prev.DownPosition;
                frame.Pointers[i] = p;
            }
            frame.PointerCount = count;
        }
        if ((mask & WheelChanged) != 0) frame.WheelDelta = r.SingleXor(frame.WheelDelta);
        if ((mask & HoverChanged) != 0)
            frame.HoverPosition = new Vector2(r.SingleXor(frame.HoverPosition.X), r.SingleXor(frame.HoverPosition.Y));
        if ((mask & LeftChanged) != 0)
            frame.LeftStick = new Vector2(r.SingleXor(frame.LeftStick.X), r.SingleXor(frame.LeftStick.Y));
        if ((mask & RightChanged) != 0)
            frame.RightStick = new Vector2(r.SingleXor(frame.RightStick.X), r.SingleXor(frame.RightStick.Y));
        if ((mask & DownChanged) != 0) frame.KeysDown = r.VarUInt();
        if ((mask & PressedChanged) != 0) frame.KeysPressed = r.VarUInt();
        if ((mask & TypedChanged) != 0)
        {
            var n = r.Count(4096);
            frame.Typed.Clear();
            for (var i = 0; i < n; i++) frame.Typed.Add((char)r.Count(char.MaxValue));
        }
        if ((mask & PadDownChanged) != 0) frame.PadDown = (uint)r.Count(int.MaxValue);
        if ((mask & PadPressedChanged) != 0) frame.PadPressed = (uint)r.Count(int.MaxValue);
        if ((mask & PadConnectedChanged) != 0) frame.PadConnected = !frame.PadConnected;
    }

    private static bool SamePointers(InputFrame a, InputFrame b)
    {
        if (a.PointerCount != b.PointerCount) return false;
        for (var i = 0; i < a.PointerCount; i++)
            if (!InputFrame.SamePointer(a.Pointers[i], b.Pointers[i])) return false;
        return true;
    }

    private static bool SameTyped(InputFrame a, InputFrame b)
    {
        if (a.Typed.Count != b.Typed.Count) return false;
        for (var i = 0; i < a.Typed.Count; i++)
            if (a.Typed[i] != b.Typed[i]) return false;
        return true;
    }
}
