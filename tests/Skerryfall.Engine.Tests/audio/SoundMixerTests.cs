/*
 * Renders a SoundMixer into float buffers and judges the sound by peaks, energy and voice counts.
 * The mixer's time moves on only as it renders, so the length of audio a test asks for is its
 * clock. Buffers hold interleaved stereo, left then right, which makes each frame two floats. The
 * later tests go through a game's AudioSource and camera instead, with Recorder keeping the
 * requests or MixerBackend passing them to a real mixer.
 */
using System.Numerics;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Rendering;
using Skerryfall.Tests;

namespace Skerryfall.Engine.Tests.Audio;

/// <summary>The game's own mix, rendered headless: the limiter, the voice caps, panning, pitch and pausing.</summary>
public sealed class SoundMixerTests
{
    private const int Rate = 44100;

    /// <summary>A steady tone at full scale, <paramref name="seconds"/> long.</summary>
    private static AudioClip Tone(string name, float seconds, int maxVoices = 24, float minGap = 0f, float hz = 220f)
    {
        var s = new float[(int)(Rate * seconds)];
        // The wave starts at zero and swings to nearly ±1, so the gain given to Play sets the
        // level, and tones started together begin in phase.
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return new AudioClip(name, s, Rate) { MaxVoices = maxVoices, MinGap = minGap };
    }

    private static float[] Render(SoundMixer mixer, float seconds)
    {
        // Two floats per frame: 0.1 s is 4,410 frames or 8,820 floats, rendered as four pieces of
        // 1,880 and a last one of 1,300. A second call goes on where the first stopped, so tests
        // can chain them to pass time.
        var buffer = new float[(int)(Rate * seconds) * 2];
        // In device-sized pieces, as the sound device asks for them.
        for (var at = 0; at < buffer.Length; at += 940 * 2)
            mixer.Render(buffer.AsSpan(at, Math.Min(940 * 2, buffer.Length - at)));
        return buffer;
    }

    private static (double left, double right) Energy(float[] stereo)
    {
        // Sums of squares measure power, so the two sides can be compared or added whatever the
        // sign of the samples.
        double l = 0, r = 0;
        for (var i = 0; i < stereo.Length; i += 2)
        {
            l += stereo[i] * stereo[i];
            r += stereo[i + 1] * stereo[i + 1];
        }
        return (l, r);
    }

    [Fact]
    public void A_crowd_of_loud_voices_stays_under_full_scale_and_keeps_its_shape()
    {
        var mixer = new SoundMixer(Rate);
        // Tones a little apart, all in phase at the start: a wall far above full scale.
        for (var k = 0; k < SoundMixer.DefaultMaxVoices; k++)
        {
            // Every voice has its own clip, so the cap per clip does not come into play and the
            // mixer can be filled to its own limit. The clips last 2 s against 1.5 s rendered, so
            // all voices are still alive when they are counted.
            var clip = Tone("crowd" + k, 2f, hz: 200f + 3f * k);
            mixer.Play(clip, new SoundPlay(4f, Pan: k % 2 == 0 ? -0.3f : 0.3f));
        }
        var output = Render(mixer, 1.5f);
        Assert.Equal(SoundMixer.DefaultMaxVoices, mixer.ActiveVoices);

        var peak = output.Max(MathF.Abs);
        Assert.True(peak <= SoundMixer.Ceiling, $"peak {peak}");
        Assert.True(peak > 0.6f * SoundMixer.Ceiling, $"the crowd is still loud: peak {peak}");
        // Held down by gain, not clipped flat: a clipped wall would sit at the ceiling for a large share of samples.
        var atCeiling = output.Count(v => MathF.Abs(v) >= SoundMixer.Ceiling - 1e-4f);
        // 1.5 s is 132,300 samples over both sides, so at most about 660 may sit at the ceiling.
        Assert.True(atCeiling < output.Length / 200, $"{atCeiling} of {output.Length} samples flat at the ceiling");
        // Below 1 means the limiter is still holding the mix down when the render ends.
        Assert.True(mixer.LimiterGain < 1f);
    }

    [Fact]
    public void A_sudden_loud_start_is_caught_before_it_passes_the_ceiling()
    {
        var mixer = new SoundMixer(Rate);
        Render(mixer, 0.1f); // silence first: the limiter is open
        // A constant 1 jumps from silence to full level in a single sample, the hardest start to
        // catch. Eight of them at gain 3 add up to 24 before panning.
        var click = new AudioClip("crack", Enumerable.Repeat(1f, 2000).ToArray(), Rate) { MaxVoices = 8 };
        for (var k = 0; k < 8; k++) mixer.Play(click, new SoundPlay(3f));
        var output = Render(mixer, 0.2f);
        var peak = output.Max(MathF.Abs);
        Assert.True(peak <= SoundMixer.Ceiling + 1e-6f, $"peak {peak}");
        // The look-ahead turns the gain down before the step arrives, so the step is not flattened at the ceiling.
        var atCeiling = output.Count(v => MathF.Abs(v) >= SoundMixer.Ceiling - 1e-4f);
        // The clip covers 2,000 frames, or 4,000 floats over both sides, so fewer than half of
        // them may be at the ceiling.
        Assert.True(atCeiling < 2000, $"{atCeiling} samples flat at the ceiling");
    }

    [Theory]
    // clip cap, mixer cap, plays, voices expected
    [InlineData(3, 24, 10, 3)]
    [InlineData(12, 8, 20, 8)]
    [InlineData(1, 24, 5, 1)]
    public void The_voice_caps_hold(int clipCap, int mixerCap, int plays, int expected)
    {
        var mixer = new SoundMixer(Rate, mixerCap);
        var clip = Tone("capped", 3f, maxVoices: clipCap);
        var block = new float[256 * 2];
        for (var i = 0; i < plays; i++)
        {
            // Each play is 0.01 louder than the one before, so once the caps are reached every
            // newcomer is louder than the voices already sounding.
            mixer.Play(clip, new SoundPlay(0.5f + 0.01f * i));
            mixer.Render(block);
            // Checked after every play, so that passing a cap for a moment also fails.
            Assert.True(mixer.ActiveVoices <= mixerCap);
            Assert.True(mixer.VoicesOf(clip) <= clipCap);
        }
        // The smaller cap decides: 3 against 24 gives 3, 12 against 8 gives 8. At most 20 blocks
        // of 256 frames pass, about 0.12 s, so no 3 s voice ends by itself.
        Assert.Equal(expected, mixer.VoicesOf(clip));
    }

    [Fact]
    public void When_every_voice_is_busy_a_quieter_play_is_dropped_and_a_louder_one_takes_the_quietest()
    {
        var mixer = new SoundMixer(Rate, maxVoices: 4);
        // A clip cap equal to the mixer's lets this one clip take all four voices.
        var loud = Tone("loud", 3f, maxVoices: 4);
        var whisper = Tone("whisper", 3f);
        var shout = Tone("shout", 3f);
        var block = new float[256 * 2];
        for (var i = 0; i < 4; i++) mixer.Play(loud, new SoundPlay(0.8f));
        mixer.Render(block);
        mixer.Play(whisper, new SoundPlay(0.05f));
        mixer.Render(block);
        Assert.Equal(0, mixer.VoicesOf(whisper));
        Assert.Equal(4, mixer.VoicesOf(loud));
        mixer.Play(shout, new SoundPlay(1f));
        mixer.Render(block);
        Assert.Equal(1, mixer.VoicesOf(shout));
        Assert.Equal(3, mixer.VoicesOf(loud));
        Assert.Equal(4, mixer.ActiveVoices);
    }

    [Fact]
    public void Starts_of_one_clip_closer_than_its_gap_are_one_sound()
    {
        var mixer = new SoundMixer(Rate);
        var clip = Tone("every-frame", 1f, maxVoices: 8, minGap: 0.1f);
        var frame = new float[735 * 2]; // one frame at 60 a second
        for (var i = 0; i < 5; i++)
        {
            mixer.Play(clip, new SoundPlay(0.5f));
            mixer.Render(frame);
        }
        Assert.Equal(1, mixer.VoicesOf(clip)); // five frames of 1/60 s: all within 0.1 s
        // Three more frames put the next play 8/60 s, about 0.133 s, after the first start. It is
        // only 4/60 s after the last refused play, so this also shows that the gap runs from the
        // sound that started and that refused plays do not extend it.
        for (var i = 0; i < 3; i++) mixer.Render(frame);
        mixer.Play(clip, new SoundPlay(0.5f));
        mixer.Render(frame);
        Assert.Equal(2, mixer.VoicesOf(clip));
    }

    [Theory]
    [InlineData(-1f, true)]
    [InlineData(1f, false)]
    [InlineData(-0.4f, true)]
    [InlineData(0.6f, false)]
    public void A_voice_sits_between_the_speakers_by_its_pan(float pan, bool leftLouder)
    {
        var mixer = new SoundMixer(Rate);
        mixer.Play(Tone("panned", 1f), new SoundPlay(0.3f, pan));
        var (l, r) = Energy(Render(mixer, 0.5f));
        Assert.Equal(leftLouder, l > r);
        // At full pan the far side may keep a millionth of the energy, a thousandth in amplitude,
        // which leaves room for rounding.
        if (MathF.Abs(pan) == 1f) Assert.True(Math.Min(l, r) < 1e-6 * Math.Max(l, r), $"left {l}, right {r}");
    }

    [Fact]
    public void A_centred_voice_is_the_same_on_both_sides_and_its_loudness_does_not_change_with_pan()
    {
        // A fresh mixer for each pan keeps earlier voices and limiter state out of the comparison.
        // The sum of both energies must stay constant, so a centred voice has half its energy on
        // each side, about 0.71 of the hard-panned amplitude.
        double Total(float pan)
        {
            var mixer = new SoundMixer(Rate);
            mixer.Play(Tone("p", 1f), new SoundPlay(0.05f, pan)); // well under the bus compressor
            var (l, r) = Energy(Render(mixer, 0.5f));
            return l + r;
        }
        var centre = new SoundMixer(Rate);
        centre.Play(Tone("c", 1f), new SoundPlay(0.05f));
        var (cl, cr) = Energy(Render(centre, 0.5f));
        Assert.Equal(1.0, cl / cr, 6);
        Assert.Equal(1.0, Total(0.7f) / Total(0f), 2);
        Assert.Equal(1.0, Total(-1f) / Total(0f), 2);
    }

    [Fact]
    public void A_higher_pitch_ends_the_clip_sooner()
    {
        var mixer = new SoundMixer(Rate);
        var high = Tone("high", 0.5f);
        var low = Tone("low", 0.5f);
        mixer.Play(high, new SoundPlay(0.3f, Pitch: 2f));
        mixer.Play(low, new SoundPlay(0.3f, Pitch: 0.8f));
        // 0.3 s falls between the two ends, 0.25 s and 0.625 s; the next render brings the total
        // to 0.7 s, past both.
        Render(mixer, 0.3f);
        Assert.Equal(0, mixer.VoicesOf(high)); // 0.25 s at twice the speed
        Assert.Equal(1, mixer.VoicesOf(low));
        Render(mixer, 0.4f);
        Assert.Equal(0, mixer.VoicesOf(low)); // 0.625 s at 0.8
    }

    [Fact]
    public void Paused_the_mix_fades_to_silence_holds_its_voices_and_starts_nothing_new()
    {
        var mixer = new SoundMixer(Rate);
        var clip = Tone("held", 1f);
        mixer.Play(clip, new SoundPlay(0.3f));
        Render(mixer, 0.2f);
        mixer.Paused = true;
        Render(mixer, 0.05f); // the fade
        // Two seconds is longer than the whole 1 s clip, so a voice that kept advancing while
        // paused would have ended and the later checks would fail.
        var quiet = Render(mixer, 2f);
        Assert.All(quiet, v => Assert.Equal(0f, v));
        mixer.Play(Tone("new", 1f), new SoundPlay(0.3f));
        Assert.Equal(1, mixer.ActiveVoices);

        mixer.Paused = false;
        var after = Render(mixer, 0.3f);
        Assert.True(after.Max(MathF.Abs) > 0.05f, "the held voice goes on");
        // Still one voice, so the play made during the pause was dropped and not kept for later.
        // The held clip has sounded for at most 0.55 s of its 1 s.
        Assert.Equal(1, mixer.ActiveVoices);
    }

    /// <summary>A device made of the mixer, as the desktop's is.</summary>
    private sealed class MixerBackend(SoundMixer mixer) : IAudioBackend
    {
        public bool Available => true;
        public bool Paused { get => mixer.Paused; set => mixer.Paused = value; }
        public void Play(AudioClip clip, in SoundPlay play) => mixer.Play(clip, play);
    }

    private sealed class Recorder : IAudioBackend
    {
        public readonly List<SoundPlay> Plays = new();
        public bool Available => true;
        public bool Paused { get; set; }
        public void Play(AudioClip clip, in SoundPlay play) => Plays.Add(play);
    }

    private static TestGame CameraGame(IAudioBackend audio, out Camera camera)
    {
        var g = new TestGame(audio: audio);
        g.Loop.Screen.Width = 540;
        g.Loop.Screen.Height = 960;
        camera = g.Scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        // At the reference size zoom takes nothing off the level, which gives the tests a baseline
        // to compare with.
        camera.OrthographicSize = AudioSystem.ReferenceHalfHeight;
        // Away from the origin, so that panning by world position instead of position relative to
        // the camera would show.
        camera.Transform.Position = new Vector3(10f, 20f, 0f);
        return g;
    }

    [Fact]
    public void A_sound_in_the_world_is_panned_by_where_it_is_on_screen_and_quieter_off_it()
    {
        var dev = new Recorder();
        var g = CameraGame(dev, out var camera);
        var src = g.Scene.CreateObject("source").AddBehaviour<AudioSource>();
        var clip = Tone("boom", 0.1f);
        var half = camera.HalfExtents;
        var centre = camera.Transform.Position2;
        Vector2[] at =
        [
            centre,                                   // middle
            centre + new Vector2(-half.X, 0f),        // left edge
            centre + new Vector2(half.X * 0.5f, 0f),  // right half
            centre + new Vector2(half.X * 3f, 0f),    // far off to the right
            centre + new Vector2(0f, half.Y * 0.9f),  // near the top
        ];
        // Plays are recorded in the order of the array, so plays[n] belongs to at[n].
        foreach (var p in at) src.PlayOneShotAt(clip, p, pitchSpread: 0f);
        var plays = dev.Plays;
        Assert.Equal(0f, plays[0].Pan, 3);
        Assert.Equal(-AudioSystem.PanAtEdge, plays[1].Pan, 3);
        Assert.InRange(plays[2].Pan, 0.2f, 0.6f);
        // Three half-widths out gives the same pan as the edge: pan stops there, and only the gain
        // goes on falling.
        Assert.Equal(AudioSystem.PanAtEdge, plays[3].Pan, 3);
        Assert.Equal(0f, plays[4].Pan, 3);
        Assert.True(plays[3].Gain < 0.3f * plays[0].Gain, $"off screen {plays[3].Gain}, middle {plays[0].Gain}");
        Assert.True(plays[1].Gain > 0.7f * plays[0].Gain, "on screen stays near full level");

        // Zoomed far out, the same middle sound is quieter.
        camera.OrthographicSize = AudioSystem.ReferenceHalfHeight * 2f;
        src.PlayOneShotAt(clip, centre, pitchSpread: 0f);
        Assert.True(plays[5].Gain < plays[0].Gain);
    }

    [Fact]
    public void The_pitch_spread_varies_each_play_within_its_bounds_without_the_games_random_numbers()
    {
        var dev = new Recorder();
        var g = CameraGame(dev, out var camera);
        var src = g.Scene.CreateObject("source").AddBehaviour<AudioSource>();
        var clip = Tone("gun", 0.1f);
        for (var i = 0; i < 50; i++) src.PlayOneShotAt(clip, camera.Transform.Position2, pitch: 1.2f, pitchSpread: 0.1f);
        // The spread is a share of the pitch: 1.2 with 0.1 allows 1.08 to 1.32, plus a little for
        // rounding.
        Assert.All(dev.Plays, p => Assert.InRange(p.Pitch, 1.2f * 0.9f - 1e-4f, 1.2f * 1.1f + 1e-4f));
        Assert.True(dev.Plays.Select(p => p.Pitch).Distinct().Count() > 40);
        // Nothing else in this scene draws: the game's sequence must still be at its first number.
        Assert.Equal(new Skerryfall.Engine.Core.GameRandom(g.Loop.Random.Seed).NextUInt(), g.Loop.Random.NextUInt());
    }

    [Fact]
    public void Playing_and_mixing_allocate_nothing_once_warm()
    {
        var mixer = new SoundMixer(Rate);
        var g = CameraGame(new MixerBackend(mixer), out var camera);
        var src = g.Scene.CreateObject("source").AddBehaviour<AudioSource>();
        var clips = new[] { Tone("a", 0.3f, maxVoices: 4), Tone("b", 0.6f, minGap: 0.05f), Tone("c", 1f, maxVoices: 2) };
        var frame = new float[735 * 2];
        void Frame(int i)
        {
            var clip = clips[i % clips.Length];
            // The sideways offset runs from −3 to 3, so pans vary too. With three clips of
            // different caps and gaps, the loop also meets plays that are refused or must replace
            // a voice.
            src.PlayOneShotAt(clip, camera.Transform.Position2 + new Vector2(i % 7 - 3, 0f), 0.8f, 1f, 0.05f);
            if (i % 5 == 0) src.PlayOneShot(clips[0]);
            mixer.Render(frame);
        }
        // Five seconds of frames let first-time work finish before anything is measured.
        for (var i = 0; i < 300; i++) Frame(i);
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 600; i++) Frame(i);
        }));
        // Without sounding voices, a reading of zero bytes would say nothing about mixing.
        Assert.True(mixer.ActiveVoices > 0);
    }
}
