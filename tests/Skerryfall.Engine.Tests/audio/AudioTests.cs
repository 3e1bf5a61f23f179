/*
 * Follows a sound from an AudioSource through the game's audio system and mixer to the device.
 * Game() joins a TestGame to a RecordingBackend, so a test plays on the source and then reads
 * which clips arrived and with what final gain. The decibel rules are checked on an AudioMixer
 * alone, and the last test covers running with no working device.
 */
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall.Engine.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>A device that keeps what it was asked to play.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<(string clip, float gain)> Played = new();
        public readonly List<SoundPlay> Plays = new();
        public bool Available => true;
        public bool Paused { get; set; }

        public void Play(AudioClip clip, in SoundPlay play)
        {
            Played.Add((clip.Name, play.Gain));
            Plays.Add(play);
        }
    }

    private static readonly AudioClip Click = new("anniu", new float[441]);
    /// <summary>
    /// 44,100 samples at 22,050 a second last 2 s, so Length has to use the clip's own rate.
    /// </summary>
    private static readonly AudioClip Boom = new("baozha", new float[44100], 22050);

    private static (TestGame g, RecordingBackend dev, AudioSource src) Game()
    {
        var dev = new RecordingBackend();
        var g = new TestGame(audio: dev);
        var src = g.Scene.CreateObject("AnNiu").AddBehaviour<AudioSource>();
        return (g, dev, src);
    }

    [Fact]
    public void Two_plays_of_one_clip_overlap_as_two_sounds()
    {
        var (g, dev, src) = Game();
        src.PlayOneShot(Click);
        src.PlayOneShot(Click);
        src.PlayOneShot(Boom, 0.5f);
        Assert.Equal(["anniu", "anniu", "baozha"], dev.Played.Select(p => p.clip));
        Assert.Equal(3, g.Loop.Audio.PlayCount);
        Assert.Equal(0.5f, dev.Played[2].gain);
        Assert.Equal(2f, Boom.Length);
    }

    [Fact]
    public void Play_uses_the_sources_own_clip_and_a_missing_clip_plays_nothing()
    {
        var (_, dev, src) = Game();
        // The first two calls must leave no trace, because the final check compares the whole list
        // of played sounds with a single entry.
        src.Play(); // no clip set
        src.PlayOneShot(null);
        src.Clip = Boom;
        src.Volume = 0.8f;
        src.Play();
        Assert.Equal([("baozha", 0.8f)], dev.Played);
    }

    /// <summary>
    /// Gain is 10^(dB/20) and the two levels multiply: −20 dB and −20 dB give 0.1 × 0.1 = 0.01.
    /// Sounds in the Master group skip the effects level.
    /// </summary>
    [Theory]
    // master dB, effects dB, group, gain expected
    [InlineData(0f, 0f, MixerGroup.Sfx, 1f)]
    [InlineData(-6.0206f, 0f, MixerGroup.Sfx, 0.5f)]
    [InlineData(0f, -20f, MixerGroup.Sfx, 0.1f)]
    [InlineData(-20f, -20f, MixerGroup.Sfx, 0.01f)]
    [InlineData(0f, -80f, MixerGroup.Master, 1f)]   // the effects level leaves other sounds alone
    [InlineData(-20f, -80f, MixerGroup.Master, 0.1f)]
    public void The_mixer_scales_by_its_decibel_parameters(float master, float sfx, MixerGroup group, float gain)
    {
        var mixer = new AudioMixer();
        Assert.True(mixer.SetFloat("MasterVolume", master));
        Assert.True(mixer.SetFloat("SFXVolume", sfx));
        Assert.Equal(gain, mixer.GainOf(group), 4);
        Assert.True(mixer.GetFloat("SFXVolume", out var back));
        Assert.Equal(sfx, back);
    }

    [Theory]
    [InlineData("MasterVolume")]
    [InlineData("SFXVolume")]
    public void Minus_eighty_decibels_is_silence_and_nothing_reaches_the_device(string parameter)
    {
        var (g, dev, src) = Game();
        g.Loop.Audio.Mixer.SetFloat(parameter, AudioMixer.SilenceDb);
        src.PlayOneShot(Click);
        Assert.Empty(dev.Played);
        Assert.Equal(1, g.Loop.Audio.PlayCount); // still counted as played
        // The plain formula would give 0.0001 at −80 dB, so silence needs a cut-off to exactly 0,
        // while −79 dB must still be heard.
        Assert.Equal(0f, AudioMixer.DbToGain(-80f));
        Assert.Equal(0f, AudioMixer.DbToGain(-200f));
        Assert.True(AudioMixer.DbToGain(-79f) > 0f);
    }

    [Fact]
    public void An_unknown_mixer_parameter_is_refused()
    {
        var mixer = new AudioMixer();
        Assert.False(mixer.SetFloat("MusicVolume", -10f));
        Assert.False(mixer.GetFloat("MusicVolume", out _));
        // A gain still at 1 shows that the refused −10 dB changed nothing.
        Assert.Equal(1f, mixer.GainOf(MixerGroup.Sfx));
    }

    [Fact]
    public void Without_a_device_the_game_runs_silent_and_says_so_once()
    {
        var sink = new MemoryLogSink();
        var audio = new AudioSystem(new NullAudioBackend(), new Log(sink));
        // Fifty plays tell a message logged once from one logged per play.
        for (var i = 0; i < 50; i++) audio.Play(Click, 1f, MixerGroup.Sfx);
        Assert.Equal(50, audio.PlayCount);
        Assert.Single(sink.Lines);
        Assert.Contains("audio", sink.Lines[0]);

        var g = new TestGame(); // a game made with no backend at all
        var src = g.Scene.CreateObject("AnNiu").AddBehaviour<AudioSource>();
        src.PlayOneShot(Click);
        Assert.Equal(1, g.Loop.Audio.PlayCount);
        // Counts only lines that mention audio, so other lines in the game's log do not matter.
        Assert.Single(g.LogSink.Lines, l => l.Contains("audio"));
    }
}
