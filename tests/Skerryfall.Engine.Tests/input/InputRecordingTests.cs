/*
 * Drives InputState, records it through InputFrameCodec and checks that playback gives back the
 * same input. A frame travels from Script into the live state, through CaptureInto into an
 * InputFrame, and is written as a change against the frame before it. Playback reads each record
 * onto the one frame it keeps, then loads that into a second state. Capture has to come before
 * EndFrame, which forgets the presses and releases of the frame. Further tests tie the codec to
 * the fields and enum values it must cover, refuse damaged bytes and measure allocation.
 */
using System.Numerics;
using System.Reflection;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Storage;
using Pointer = Skerryfall.Engine.Input.Pointer;

namespace Skerryfall.Engine.Tests.Input;

/// <summary>A frame's input as a replay records it: every field of the state, round-tripped exactly, for nothing once warm.</summary>
public sealed class InputRecordingTests
{
    /// <summary>An auto-property's backing field goes by the property's name.</summary>
    private static IEnumerable<string> FieldNames(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name)
            .Order(StringComparer.Ordinal);

    /// <summary>
    /// Input added to the state (a gamepad's buttons, a queue of presses) must be recorded too, or a replay of a
    /// battle that used it plays a different battle: this fails until the codec names the new field.
    /// </summary>
    [Theory]
    [InlineData(typeof(InputState))]
    [InlineData(typeof(Pointer))]
    public void Every_field_of_the_input_is_one_the_recording_covers(Type type)
    {
        var recorded = type == typeof(InputState) ? InputFrameCodec.RecordedStateFields : InputFrameCodec.RecordedPointerFields;
        // Names are compared rather than values, so a field added to the type shows up here
        // without any test input having to use it.
        var missing = FieldNames(type).Except(recorded).ToList();
        Assert.True(missing.Count == 0,
            $"{type.Name} has fields a replay does not record: {string.Join(", ", missing)}; record them in InputFrame and InputFrameCodec");
        // The other direction: a name the codec still lists after the field was renamed or removed
        // fails too.
        Assert.Empty(recorded.Except(FieldNames(type)));
    }

    [Fact]
    public void Every_key_and_gamepad_button_fits_the_recorded_bits()
    {
        // 63 is the last bit index of a 64-bit word and 30 the last one below the sign bit of an
        // int, so a larger enum value would have no bit to go in.
        Assert.All(Enum.GetValues<Key>(), k => Assert.InRange((int)k, 0, 63));
        Assert.All(Enum.GetValues<PadButton>(), b => Assert.InRange((int)b, 0, 30));
    }

    /// <summary>Frames of input as a host makes them: fingers going down, moving and up, keys, typing, wheel, sticks.</summary>
    private static void Script(InputState s, int frame)
    {
        // A stretch where nothing changes: those frames record no input at all.
        if (frame is >= 300 and < 320) return;
        // Seeding from the frame number makes a frame's random positions depend on that number
        // alone, not on the frames run before it.
        var rnd = new Random(frame * 7919);
        s.HoverPosition = new Vector2(100 + frame * 3.25f, 1800 - frame * 1.5f);
        if (frame % 40 < 30) s.SetPointer(0, s.HoverPosition, true); else s.SetPointer(0, s.HoverPosition, false);
        // The id changes with the frame, so fingers overlap: frames 0 to 4 set ids 3, 4, 5, 3, 4
        // and only the last call lifts one, leaving 3 and 5 down.
        if (frame % 17 < 5) s.SetPointer(3 + frame % 3, new Vector2(rnd.NextSingle() * 1080, rnd.NextSingle() * 1920), frame % 17 < 4);
        // A negative id and a negative zero are values that an unsigned or rounding encoding would
        // lose.
        if (frame % 11 == 0) s.SetPointer(-7, new Vector2(-0f, 0.1f + frame), true);
        s.SetKey(Key.Left, frame % 9 < 4);
        s.SetKey(Key.Escape, frame % 23 == 0);
        s.SetKey(Key.RightControl, frame % 31 < 2);
        // The first character does not fit in one byte, the second does; their order has to
        // survive as well.
        if (frame % 13 == 0) { s.AddTyped('船'); s.AddTyped('a'); }
        s.WheelDelta = frame % 7 == 0 ? -1.5f : 0f;
        s.LeftStick = frame % 50 < 25 ? new Vector2(MathF.Sin(frame * 0.1f), MathF.Cos(frame * 0.1f)) : Vector2.Zero;
        s.RightStick = frame % 60 == 0 ? new Vector2(float.NegativeZero, 1f) : s.RightStick;
        s.PadConnected = frame % 90 < 80;
        s.SetPad(PadButton.A, frame % 8 < 3);
        s.SetPad(PadButton.DPadRight, frame % 29 < 14);
        // The button ends the frame up, so the held buttons alone would not show this press; it
        // must be recorded apart from them.
        if (frame % 37 == 0) { s.SetPad(PadButton.Start, true); s.SetPad(PadButton.Start, false); } // a press inside one frame
    }

    [Fact]
    public void A_run_of_frames_reads_back_bit_for_bit_into_a_fresh_state()
    {
        var live = new InputState();
        var w = new ByteWriter();
        var before = new InputFrame();
        var now = new InputFrame();
        var expected = new List<InputFrame>();
        var changed = new List<bool>();
        for (var f = 0; f < 400; f++)
        {
            Script(live, f);
            live.CaptureInto(now);
            // The captured frame is reused on each pass, so the expected list needs a copy of its
            // own.
            var copy = new InputFrame();
            copy.CopyFrom(now);
            expected.Add(copy);
            var differs = !now.SameAs(before);
            changed.Add(differs);
            // An unchanged frame writes no bytes at all, so the changed list is what tells
            // playback when to read.
            if (differs) InputFrameCodec.Write(w, now, before);
            before.CopyFrom(now);
            live.EndFrame();
        }
        // Guards the test itself: without an unchanged frame, the path that skips the record would
        // go untested.
        Assert.Contains(false, changed);

        var r = new ByteReader(w.Written);
        var read = new InputFrame();
        var played = new InputState();
        var again = new InputFrame();
        for (var f = 0; f < expected.Count; f++)
        {
            // The frame passed in must still hold the previous one, because the record was written
            // against it; when nothing changed it is simply used again.
            if (changed[f]) InputFrameCodec.Read(ref r, read);
            // EndFrame is not called on this state, so LoadFrom alone has to replace what the last
            // frame left, such as typed characters and lifted fingers.
            played.LoadFrom(read);
            played.CaptureInto(again);
            Assert.True(again.SameAs(expected[f]), $"frame {f} reads back differently");
            // The state a frame sees answers as the live one did.
            Assert.Equal(expected[f].Typed, played.Typed);
            Assert.Equal(expected[f].PointerCount, played.Pointers.Length);
            Assert.Equal(expected[f].PadPressed != 0, Enum.GetValues<PadButton>().Any(played.WasPadPressed));
        }
        // Leftover bytes would mean that a read took less than its write had put in.
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void A_cut_or_spoiled_record_is_refused_not_read_as_input()
    {
        var w = new ByteWriter();
        var now = new InputFrame();
        now.Pointers[0] = new Pointer { Id = 4, Position = new Vector2(10, 20), DownPosition = new Vector2(10, 20), Down = true, Pressed = true };
        now.PointerCount = 1;
        now.Typed.Add('x');
        InputFrameCodec.Write(w, now, new InputFrame());
        var bytes = w.Written.ToArray();
        // Tries each proper prefix, from no bytes at all to one byte short, so a cut in the middle
        // of any field must throw as well.
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            Assert.Throws<InvalidDataException>(() =>
            {
                var r = new ByteReader(bytes.AsSpan(0, cut));
                InputFrameCodec.Read(ref r, new InputFrame());
            });
        }
        bytes[1] = 200; // pointers in one frame
        Assert.Throws<InvalidDataException>(() =>
        {
            var r = new ByteReader(bytes);
            InputFrameCodec.Read(ref r, new InputFrame());
        });
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing_once_warm()
    {
        var live = new InputState();
        // Starting with 1,048,576 keeps growth of the writer's buffer out of the measurement.
        var w = new ByteWriter(1 << 20);
        var before = new InputFrame();
        var now = new InputFrame();
        void Frame(int f)
        {
            live.HoverPosition = new Vector2(f, f * 0.5f);
            live.SetPointer(0, live.HoverPosition, f % 10 < 6);
            live.SetKey(Key.Up, f % 4 < 2);
            live.LeftStick = new Vector2(f % 3 * 0.25f, 0);
            live.CaptureInto(now);
            if (!now.SameAs(before)) InputFrameCodec.Write(w, now, before);
            before.CopyFrom(now);
            live.EndFrame();
        }
        for (var f = 0; f < 200; f++) Frame(f);
        var next = 200;
        // The counter lives outside the lambda, so if the meter runs it again, it carries on with
        // the next 1,000 frames instead of repeating the same ones.
        Assert.Equal(0, Skerryfall.Tests.AllocationMeter.Least(() =>
        {
            for (var end = next + 1000; next < end; next++) Frame(next);
        }));
    }
}
