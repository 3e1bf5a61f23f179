using System.Numerics;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Rewards;

/// <summary>
/// A small battle ground for the level-up chooser: the real battle manager (with its click sound and aircraft
/// launch point), a unit spawner whose five player aircraft templates make objects named after their index, and
/// the chooser built by <see cref="BattleOverlays.AddChooser"/>. Nothing else moves.
/// </summary>
public sealed class ChooserFixture
{
    public const string SceneName = "chooser-ground";

    /// <summary>The battle's chosen speed here: not 1, so resuming at it shows.</summary>
    public const float Speed = 2f;

    public static readonly Vector3 LaunchPoint = new(3f, -4f, 0f);

    public ChooserFixture(int seed = 7, Action? launch = null)
    {
        Game = new GameTestHost(seed, launch: launch);
        HangMuGaiZhuang.LoadProfile(Game.Store);
        Game.Loop.Scenes.Register(SceneName, scene =>
        {
            var pmObj = scene.CreateObject("PlayerManager");
            var pm = pmObj.AddBehaviour<PlayerManager>();
            pm.youxisudu = Speed;
            pm.anniuaudioSource = pmObj.AddBehaviour<AudioSource>();
            pm.anniuClip = Sounds.Click;
            var launch = scene.CreateObject("feijispawnPosition");
            launch.Transform.Position = LaunchPoint;
            pm.feijispawnPosition = launch;

            var born = scene.CreateObject("EnemyBorn").AddBehaviour<EnemyBorn>();
            for (var i = 0; i < 5; i++) born.playerfeijiPrefab[i] = AircraftStandIn(i);
            born.enemyfeijipoolSize = 0;
            born.enemyhuweipoolSize = 0;
            born.playerfeijipoolSize = 0;
            born.playerhuweijianpoolSize = 0;

            var canvas = UiKit.Canvas(scene, "HUD");
            BattleOverlays.AddChooser(scene, canvas);
        });
        Game.Enter(SceneName);
    }

    public GameTestHost Game { get; }
    public GameLoop Loop => Game.Loop;
    public Scene Scene => Game.Scene;
    public PlayerManager Pm => PlayerManager.Instance!;
    public ZhanDouUPLv Chooser => ZhanDouUPLv.Instance!;
    public EnemyBorn Born => EnemyBorn.Instance!;
    public float TimeScale => Loop.Clock.TimeScale;

    public void Step(int frames = 1) => Game.Step(frames);

    public void Tap(string button) => Game.Host.Tap(button);

    public bool Shown(string name) => Scene.FindIncludingInactive(name) is { ActiveInHierarchy: true };

    public Label Label(string name) =>
        Scene.FindIncludingInactive(name)?.GetBehaviour<Label>() ?? throw new InvalidOperationException($"no label {name}");

    /// <summary>Every one of the sixteen battle levels at one value.</summary>
    public void AllLevels(int value)
    {
        for (var i = 0; i < 16; i++) Pm.SetLevel(i, value);
    }

    public int[] Levels()
    {
        var levels = new int[16];
        for (var i = 0; i < 16; i++) levels[i] = Pm.GetLevel(i);
        return levels;
    }

    /// <summary>Lines of the debug log that are exactly this text.</summary>
    public int LogCount(string line)
    {
        var n = 0;
        foreach (var l in Game.LogSink.Lines)
            if (l == line) n++;
        return n;
    }

    /// <summary>A player aircraft stand-in: an object named after its template index.</summary>
    public static Template AircraftStandIn(int index) => scene => scene.CreateObject("aircraft" + index, "PlayerFeiJi");

    /// <summary>The reward table as the player reads it, with the battle manager field each level reward raises.</summary>
    public static readonly (string name, string field)[] LevelRewards =
    {
        ("护卫舰Lv + 1", "huweijianLevel"),
        ("护卫舰支援Lv + 1", "huweijiannumLv"),
        ("飞机Lv + 1", "feijiLevel"),
        ("舰载飞机Lv + 1", "feijinumLv"),
        ("侦察机Lv + 1", "reconLevel"),
        ("歼击机Lv + 1", "fighterLevel"),
        ("战斗机Lv + 1", "combatLevel"),
        ("反舰机Lv + 1", "antiShipLevel"),
        ("轰炸机Lv + 1", "bomberLevel"),
        ("航母装甲Lv + 1", "hujiaLv"),
        ("航母炮台Lv + 1", "paotaiLv"),
        ("航母舰舵Lv + 1", "zhuanxiangLv"),
        ("航母引擎Lv + 1", "speedtimeLv"),
        ("火力支援Lv + 1", "hlzytimeLv"),
        ("打捞系统Lv + 1", "wuziLv"),
        ("全自动维修Lv + 1", "weixiujiasuLv"),
    };

    public int Field(string field) =>
        (int)(typeof(PlayerManager).GetField(field)?.GetValue(Pm) ?? throw new InvalidOperationException($"no field {field}"));

    public void SetField(string field, int value) =>
        (typeof(PlayerManager).GetField(field) ?? throw new InvalidOperationException($"no field {field}")).SetValue(Pm, value);
}
