using Skerryfall.Engine.Core;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Tests.Battle;

/// <summary>A battle entered the way the game enters it, from a profile written into the store beforehand.</summary>
public sealed class BattleFixture
{
    public BattleFixture(Action<MemorySettingsStore>? profile = null, DateTime? deviceTime = null)
    {
        var store = new MemorySettingsStore();
        profile?.Invoke(store);
        Game = new GameTestHost(store: store, deviceTime: deviceTime);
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
        foreach (var (key, _) in HangMuGaiZhuang.Levels) store.SetInt(key, level);
    };
}
