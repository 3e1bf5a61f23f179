using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Hosting;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Time;

namespace Skerryfall.Game.Tests;

/// <summary>
/// A fresh game for one test: statics reset, an in-memory settings store, a fixed seed, a fixed device clock
/// and a headless host running 60 frames per second of game time with the real scene builders.
/// </summary>
public sealed class GameTestHost
{
    /// <param name="platform">
    /// Deployment settings that start the offline advert and game-platform services for this game (none: the
    /// services are not there), keeping their files in <paramref name="dataDir"/> (none: in memory).
    /// </param>
    public GameTestHost(int seed = 7, MemorySettingsStore? store = null, DateTime? deviceTime = null,
        global::Skerryfall.Game.Platform.DeploymentSettings? platform = null, string? dataDir = null)
    {
        GameStatics.ResetAll();
        if (platform != null) global::Skerryfall.Game.Platform.PlatformServices.Configure(platform, dataDir);
        Store = store ?? new MemorySettingsStore();
        LogSink = new MemoryLogSink();
        DeviceClock = new FixedDeviceClock(deviceTime ?? new DateTime(2026, 12, 23, 9, 5, 0));
        Loop = new GameLoop(new GameLoopOptions
        {
            Settings = Store,
            Log = new Log(LogSink),
            DeviceClock = DeviceClock,
            Seed = seed,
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
