using Skerryfall.Engine.Core;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Tests.Battle;

/// <summary>A battle entered the way the game enters it, from a profile written into the store beforehand.</summary>
public sealed class BattleFixture
{
    public BattleFixture(Action<MemorySettingsStore>? profile = null, DateTime? deviceTime = null, Action? launch = null)
    {
        var store = new MemorySettingsStore();
        profile?.Invoke(store);
        Game = new GameTestHost(store: store, deviceTime: deviceTime, launch: launch);
        if (Game.Loop.Scenes.IsRegistered(SceneNames.Start))
        {
            Game.EnterBattle();
        }
        else
        {
            // Until the menu exists: load the profile as the menu would and give the way back somewhere to go.
            HangMuGaiZhuang.LoadProfile(store);
            Game.Loop.Scenes.Register(SceneNames.Start, static _ => { });
            Game.Enter(SceneNames.Battle);
        }
        Pm = PlayerManager.Instance ?? throw new InvalidOperationException("the battle made no manager");
    }

    public GameTestHost Game { get; }
    public PlayerManager Pm { get; }
    public GameLoop Loop => Game.Loop;
    public Scene Scene => Game.Scene;
    public MemorySettingsStore Store => Game.Store;

    public void Step(int frames = 1) => Game.Step(frames);

    public void Tap(string button) => Game.Host.Tap(button);

    /// <summary>Taps the start button so the battle runs.</summary>
    public void Start() => Tap("StartButton");

    public Label Label(string name) =>
        Scene.FindIncludingInactive(name)?.GetBehaviour<Label>() ?? throw new InvalidOperationException($"no label {name}");

    public bool Shown(string name) => Scene.FindIncludingInactive(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// Keeps the sea empty for a long run: the carrier arrival schedule is ended and no chest is dropped, so no
    /// carrier is sunk and no chest picked up, and the level-up chooser never stops the clock. The player's own
    /// aircraft and escorts still sail with the carrier.
    /// </summary>
    public void QuietSea()
    {
        // The schedule ends with the spawner's other routines; explosions shown later time their own returns again.
        (ExplosionSpawner.Instance ?? throw new InvalidOperationException("the battle has no explosion spawner")).ClearAllExplosions();
        (Scene.FindBehaviour<BaoXiangDrop>() ?? throw new InvalidOperationException("the battle drops no chests")).Enabled = false;
    }

    /// <summary>
    /// Runs frames until game time reaches the given time, within a frame budget from the time scale; fails at once
    /// if the clock stands still (a chooser, the pause panel) rather than spinning.
    /// </summary>
    public void RunTo(double time)
    {
        var scale = Loop.Clock.TimeScale;
        var frames = scale > 0f ? (int)Math.Ceiling((time - Loop.Clock.Time) * 60.0 / scale) + 120 : 120;
        if (!Game.Host.RunUntilGameTime(time, Math.Max(frames, 120)))
            Assert.Fail($"the clock stood still before {time:0.00}: time {Loop.Clock.Time:0.00}, time scale {Loop.Clock.TimeScale}");
    }

    /// <summary>Runs frames until at least one more physics step has run.</summary>
    public void StepUntilPhysics()
    {
        var before = Loop.Clock.PhysicsStepCount;
        for (var i = 0; i < 10 && Loop.Clock.PhysicsStepCount == before; i++) Step();
        Assert.True(Loop.Clock.PhysicsStepCount > before, "no physics step ran");
    }

    /// <summary>Every refit level at the same value.</summary>
    public static Action<MemorySettingsStore> AllLevels(int level) => store =>
    {
        foreach (var l in BattleLevels.All) store.SetInt(l.RefitKey, level);
    };
}
