using Skerryfall.Engine.Audio;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Tests;

namespace Skerryfall.Game.Tests.Sound;

/// <summary>
/// The seed-7 autoplay battle with a sound device that mixes as the desktop's does: the battle plays out exactly as
/// it does silent, its sounds are placed and varied, the mix stays under full scale, and sound costs no garbage.
/// </summary>
public sealed class BattleSoundTests
{
    private const int SamplesPerFrame = 735; // 44100 / 60

    /// <summary>The desktop's mix, keeping what it was asked to play in a log made once.</summary>
    private sealed class Device : IAudioBackend
    {
        public readonly SoundMixer Mixer = new();
        public readonly string[] Clips = new string[100_000];
        public readonly SoundPlay[] Plays = new SoundPlay[100_000];
        public readonly float[] Frame = new float[SamplesPerFrame * 2];
        public int Count;
        public float Peak;

        public bool Available => true;

        public bool Paused
        {
            get => Mixer.Paused;
            set => Mixer.Paused = value;
        }

        public void Play(AudioClip clip, in SoundPlay play)
        {
            if (Count < Plays.Length)
            {
                Clips[Count] = clip.Name;
                Plays[Count++] = play;
            }
            Mixer.Play(clip, play);
        }

        public void Render()
        {
            Mixer.Render(Frame);
            foreach (var v in Frame) Peak = MathF.Max(Peak, MathF.Abs(v));
        }

        public IEnumerable<SoundPlay> Of(string clip)
        {
            for (var i = 0; i < Count; i++) if (Clips[i] == clip) yield return Plays[i];
        }
    }

    private sealed record Outcome(int Diji, int Health, int Supplies, int Aircraft, uint NextRandom);

    /// <summary>
    /// Runs the battle for <paramref name="frames"/> frames and notes how it stands; then <paramref name="measured"/>
    /// frames more are counted for garbage (the least of a few tries).
    /// </summary>
    private static (Outcome Outcome, long Bytes) Run(Device? device, int frames, int measured)
    {
        var game = new GameTestHost(seed: 7, audio: device, launch: () => LaunchOptions.Autoplay = true);
        game.EnterBattle();
        void Frame()
        {
            game.Step();
            device?.Render();
        }
        for (var i = 0; i < frames; i++) Frame();
        var pm = PlayerManager.Instance!;
        var outcome = new Outcome(pm.diji, pm.health, pm.wuzinum, pm.feijinum, game.Loop.Random.NextUInt());
        var bytes = AllocationMeter.Least(() =>
        {
            for (var i = 0; i < measured; i++) Frame();
        });
        return (outcome, bytes);
    }

    [Fact]
    public void With_sound_the_battle_plays_out_as_it_does_silent_its_sounds_are_placed_and_varied_and_cost_no_garbage()
    {
        const int frames = 60 * 40;
        const int measured = 60 * 5;
        var silent = Run(null, frames, measured);
        var device = new Device();
        var heard = Run(device, frames, measured);

        // Sound draws nothing from the game's random numbers and changes nothing in the battle.
        Assert.Equal(silent.Outcome, heard.Outcome);
        Assert.True(silent.Outcome.Diji > 0, "the fight is on");
        // What playing and mixing cost over the window: nothing beyond what the silent battle allocates.
        Assert.True(heard.Bytes <= silent.Bytes, $"with sound {heard.Bytes} bytes, silent {silent.Bytes}");

        Assert.True(device.Peak <= SoundMixer.Ceiling && device.Peak > 0.05f, $"peak {device.Peak}");
        var booms = device.Of(Sounds.Explosion.Name).ToList();
        Assert.True(booms.Count > 20, $"{booms.Count} explosions heard");
        // Small and big things blow up at different pitches, on both sides of the screen, some far quieter than others.
        Assert.True(booms.Max(b => b.Pitch) - booms.Min(b => b.Pitch) > 0.2f);
        Assert.True(booms.Min(b => b.Pan) < -0.2f && booms.Max(b => b.Pan) > 0.2f);
        Assert.True(booms.Min(b => b.Gain) < 0.5f * booms.Max(b => b.Gain));
        Assert.NotEmpty(device.Of(Sounds.Gun.Name));
        Assert.NotEmpty(device.Of(Sounds.Launch.Name));
        Assert.NotEmpty(device.Of(Sounds.Click.Name)); // the autoplayed start button
    }

    [Fact]
    public void Every_support_press_and_reward_is_heard_a_boost_a_refusal_a_chest_and_a_reward_each_with_its_own_sound()
    {
        var device = new Device();
        var game = new GameTestHost(seed: 7, audio: device, launch: () => LaunchOptions.Autoplay = true);
        game.EnterBattle();
        game.Step(60);
        var pm = PlayerManager.Instance!;
        int Heard(string clip) => device.Of(clip).Count();

        var clicks = Heard(Sounds.Click.Name);
        pm.JiaSu();
        Assert.Equal(clicks + 1, Heard(Sounds.Click.Name));
        Assert.Equal(1, Heard(Sounds.Boost.Name));
        pm.JiaSu(); // the boost runs: refused
        Assert.Equal(1, Heard(Sounds.Refused.Name));

        pm.HuoLiZhiYuan();
        game.Step(30);
        var salvos = device.Of(Sounds.Barrage.Name).ToList();
        Assert.True(salvos.Count >= 3, $"{salvos.Count} salvos");
        pm.HuoLiZhiYuan(); // fire support busy: refused
        Assert.Equal(2, Heard(Sounds.Refused.Name));

        // A chest opens the offer with a coin's ring; taking a card rings the reward.
        var chooser = Progression.ZhanDouUPLv.Instance!;
        var rewards = Heard(Sounds.Reward.Name);
        chooser.ShowRewardUI();
        Assert.Equal(1, Heard(Sounds.Purchase.Name));
        chooser.SelectReward(0);
        Assert.Equal(rewards + 1, Heard(Sounds.Reward.Name));
    }
}
