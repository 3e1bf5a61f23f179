using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Hosting;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Time;
using Skerryfall.Game.Platform;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests;

/// <summary>
/// A fresh game for one test: statics reset, an in-memory settings store, a fixed seed, a fixed device clock
/// and a headless host running 60 frames per second of game time with the real scene builders.
/// </summary>
public sealed class GameTestHost
{
    /// <param name="standIns">
    /// Settings that start the offline advert and game-platform stand-ins for this game, as the executable wires
    /// them in (none, and no <paramref name="deployment"/> either: the services are not there), keeping their files
    /// in <paramref name="dataDir"/> (none: in memory).
    /// </param>
    /// <param name="deployment">The services' deployment settings (none: the offline defaults).</param>
    /// <param name="audio">The sound device (none: the game runs silent, as headless).</param>
    /// <param name="launch">
    /// Sets the launch options for this game, after the reset clears them, as the executable sets them from its
    /// command line.
    /// </param>
    public GameTestHost(int seed = 7, MemorySettingsStore? store = null, DateTime? deviceTime = null,
        LocalServiceSettings? standIns = null, DeploymentSettings? deployment = null, string? dataDir = null,
        Action? launch = null, Engine.Audio.IAudioBackend? audio = null)
    {
        GameStatics.ResetAll();
        launch?.Invoke();
        if (standIns != null || deployment != null)
            PlatformServices.Configure(deployment ?? new DeploymentSettings(), new LocalServices(standIns ?? new LocalServiceSettings(), dataDir));
        Store = store ?? new MemorySettingsStore();
        LogSink = new MemoryLogSink();
        DeviceClock = new FixedDeviceClock(deviceTime ?? new DateTime(2026, 12, 23, 9, 5, 0));
        Loop = new GameLoop(new GameLoopOptions
        {
            Settings = Store,
            Log = new Log(LogSink),
            DeviceClock = DeviceClock,
            Seed = seed,
            AudioBackend = audio,
        });
        GameModule.RegisterScenes(Loop);
        Host = new HeadlessHost(Loop, 1f / 60f);
    }

    public GameLoop Loop { get; }
    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; }
    public MemoryLogSink LogSink { get; }
    public FixedDeviceClock DeviceClock { get; }
    public Scene Scene => Host.Scene;

    /// <summary>Loads a scene and runs its first frame.</summary>
    public Scene Enter(string sceneName)
    {
        Host.Load(sceneName);
        Host.Step();
        return Host.Scene;
    }

    /// <summary>Enters the menu first (the battle reads the profile the menu loaded), then the battle.</summary>
    public Scene EnterBattle()
    {
        Enter(Scenes.SceneNames.Start);
        return Enter(Scenes.SceneNames.Battle);
    }

    public void Step(int frames = 1) => Host.Step(frames);
}
