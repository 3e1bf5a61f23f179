using System.Diagnostics;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Hosting;

namespace Skerryfall;

/// <summary>
/// Takes a scene ahead before the window shows it: loads it and runs it headless, nothing drawn, in the same
/// fixed 1/60 s frames as a <c>--headless</c> run (cut the same way at high speeds), so the window opens on exactly
/// the battle a headless run of that many seconds ends with (same seed, same speed). A heavy late battle is then a
/// launch away.
/// </summary>
public static class FastForward
{
    public readonly record struct Result(long Frames, double GameSeconds, double RealSeconds, bool Reached);

    /// <summary>
    /// Runs until the game clock reaches <paramref name="seconds"/>, or, when the clock stands still (a battle
    /// behind its start panel), until the frame budget a headless run would allow is spent.
    /// </summary>
    public static Result Run(GameLoop loop, string sceneName, double seconds, float speed, Func<bool>? stop = null)
    {
        var started = Stopwatch.GetTimestamp();
        var host = new HeadlessHost(loop, HeadlessRun.FrameTime);
        host.Load(sceneName);
        var maxFrames = HeadlessRun.FrameBudget(seconds, speed);
        long frames = 0;
        while (loop.Clock.Time < seconds && frames < maxFrames && stop?.Invoke() != true)
        {
            HeadlessRun.RunFrame(host, loop, seconds);
            frames++;
        }
        return new Result(frames, loop.Clock.Time, Stopwatch.GetElapsedTime(started).TotalSeconds, loop.Clock.Time >= seconds);
    }
}

/// <summary>An audio device that can be silenced for a while (fast-forwarded frames make no sound).</summary>
public sealed class MutableAudio(IAudioBackend device) : IAudioBackend
{
    public bool Muted { get; set; }

    public bool Available => device.Available;

    public bool Paused
    {
        get => device.Paused;
        set => device.Paused = value;
    }

    public void Play(AudioClip clip, in SoundPlay play)
    {
        if (!Muted) device.Play(clip, play);
    }
}
