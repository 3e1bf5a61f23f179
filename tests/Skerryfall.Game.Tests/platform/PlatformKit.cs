using Skerryfall.Engine.Core;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Scenes;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests.Platform;

/// <summary>
/// A game with the offline advert and game-platform services running, quick to answer so tests stay short, and
/// optionally with a real data dir for their files. Drives the gate, the house advert and the login window as a
/// player would.
/// </summary>
public sealed class PlatformGame : IDisposable
{
    /// <summary>The services' settings for tests: everything answers within a few frames, the advert runs one second.</summary>
    public static readonly LocalServiceSettings Fast = new()
    {
        AdLoadSeconds = 0.1f,
        AdVideoSeconds = 1f,
        AdDownloadSeconds = 0.4f,
        PlatformAnswerSeconds = 0.05f,
        ToastSeconds = 1f,
    };

    private readonly bool _ownsDir;

    public PlatformGame(LocalServiceSettings? settings = null, string? dataDir = null, bool withDataDir = false,
        Action<MemorySettingsStore>? store = null, DeploymentSettings? deployment = null, Action? launch = null)
    {
        if (dataDir == null && withDataDir)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "skerryfall-platform-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataDir);
            _ownsDir = true;
        }
        DataDir = dataDir;
        var memory = new MemorySettingsStore();
        store?.Invoke(memory);
        memory.Flush();
        Game = new GameTestHost(store: memory, standIns: settings ?? Fast, deployment: deployment, dataDir: dataDir, launch: launch);
    }

    public GameTestHost Game { get; }
    public string? DataDir { get; }
    public GameLoop Loop => Game.Loop;
    public Scene Scene => Game.Scene;
    public MemorySettingsStore Store => Game.Store;
    public LocalAdSdk Ads => PlatformServices.Ads as LocalAdSdk ?? throw new InvalidOperationException("adverts are not running");
    public LocalGamePlatform Service => PlatformServices.Platform as LocalGamePlatform ?? throw new InvalidOperationException("the platform is not running");

    public void Step(int frames = 1) => Game.Step(frames);

    public void Tap(string button) => Game.Host.Tap(button);

    public bool Shown(string name) => Scene.FindIncludingInactive(name) is { ActiveInHierarchy: true };

    public bool Exists(string name) => Scene.FindIncludingInactive(name) != null;

    public Label Label(string name) =>
        Scene.FindIncludingInactive(name)?.GetBehaviour<Label>() ?? throw new InvalidOperationException($"no label {name}");

    public bool Logged(string fragment) => Game.LogSink.Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public int LogCount(string fragment) => Game.LogSink.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Runs frames until the condition holds; fails the test after maxFrames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, string what = "the condition")
    {
        for (var i = 0; i < maxFrames && !condition(); i++) Step();
        Assert.True(condition(), $"{what} did not come within {maxFrames} frames");
    }

    /// <summary>Types text into whatever takes typing this frame, and runs the frame.</summary>
    public void Type(string text)
    {
        foreach (var c in text) Loop.Input.AddTyped(c);
        Step();
    }

    public Scene EnterGate() => Game.Enter(LoginScene.SceneName);

    /// <summary>From the gate: waits for the login button, logs in with a name and waits for the start button.</summary>
    public void LogIn(string name, bool minor = false, bool verified = true)
    {
        StepUntil(() => Shown("TaptapButton"), what: "the login button");
        Tap("TaptapButton");
        StepUntil(() => Shown(LoginDialog.ConfirmName), what: "the login window");
        var dialog = Scene.FindBehaviour<LoginDialog>()!;
        // The window offers the last name used: start from an empty field.
        while (dialog.TypedName.Length > 0)
        {
            Game.Host.PressKey(Engine.Input.Key.Backspace);
            Step();
        }
        Type(name);
        SetToggle(LoginDialog.VerifiedName, verified);
        SetToggle(LoginDialog.MinorName, minor);
        Tap(LoginDialog.ConfirmName);
    }

    public void SetToggle(string name, bool on)
    {
        var t = Scene.Find(name)!.GetBehaviour<Toggle>()!;
        if (t.IsOn == on) return;
        var at = t.WorldRect.Center;
        Game.Host.Pointer(9, at, true);
        Step();
        Game.Host.Pointer(9, at, false);
        Step();
        Assert.Equal(on, t.IsOn);
    }

    /// <summary>A new player from the gate to the main menu.</summary>
    public void PassGateAsNewPlayer(string name = "舰长")
    {
        EnterGate();
        LogIn(name);
        StepUntil(() => Shown("StartGameButton"), what: "the start button");
        Tap("StartGameButton");
        Assert.Equal(SceneNames.Start, Scene.Name);
    }

    /// <summary>Waits for a host's advert to load.</summary>
    public void WaitForAdvert(Func<IRewardVideoAd?> held) => StepUntil(() => held() != null, what: "an advert");

    public AdvertOverlay Overlay => Scene.FindBehaviour<AdvertOverlay>() ?? throw new InvalidOperationException("no advert on screen");

    /// <summary>Lets the advert on screen run to its end; the close button is then up.</summary>
    public void WatchToTheEnd() => StepUntil(() => Shown(AdvertOverlay.CloseName), what: "the end of the advert");

    public void Dispose()
    {
        if (!_ownsDir || DataDir == null) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
