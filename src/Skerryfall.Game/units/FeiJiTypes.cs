using System.Collections.Immutable;
using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Units;

/// <summary>
/// What one aircraft type is: its class, the battle level that weighs it in the player's type draw, its default
/// hit points, the ranges its speed and figure-eight size are drawn from, what it fires, how many launch points
/// it has and the shape of one cycle of its salvo. The five classes take everything that tells them apart from
/// their row; the class itself adds only its launch point fields and its own name for the hold near its carrier.
/// </summary>
public sealed class FeiJiType
{
    /// <summary>Place in the type order (the order of the chance levels of the player's type draw).</summary>
    public required int Index { get; init; }

    /// <summary>The battle level (index into the sixteen) that weighs this type when a player aircraft type is drawn.</summary>
    public required int ChanceLevel { get; init; }

    /// <summary>Default <c>maxhealth</c>, before any level bonus.</summary>
    public required int MaxHealth { get; init; }

    /// <summary>Speed drawn at the first start, units per second.</summary>
    public required (float Min, float Max) FirstSpeed { get; init; }

    /// <summary>Speed drawn at every revival.</summary>
    public required (float Min, float Max) ReviveSpeed { get; init; }

    /// <summary>Size of the figure-eight, drawn at every start and revival.</summary>
    public required (float Min, float Max) OrbitSize { get; init; }

    /// <summary>The projectile kind; the side picks the pool.</summary>
    public required FeiJiWeapon Weapon { get; init; }

    /// <summary>How many launch points the type has (<c>firePosition</c>, <c>firePosition2</c> …).</summary>
    public required int LaunchPoints { get; init; }

    /// <summary>One cycle of the salvo, repeated <c>bulletCount</c> times.</summary>
    internal ImmutableArray<SalvoPhase> Cycle { get; init; }

    /// <summary>Adds this type's behaviour to an object.</summary>
    internal Func<SceneObject, FeiJi> Add { get; init; } = null!;
}

/// <summary>The five aircraft types, in the order of the chance levels of the player's type draw.</summary>
public static class FeiJiTypes
{
    public const int Recon = 0, Interceptor = 1, Fighter = 2, AntiShip = 3, Bomber = 4;

    public const int Count = 5;

    /// <summary>The reconnaissance aircraft "侦察机" (<see cref="EnemyFeiJi"/>): one gun in the nose fires plain bullets, one a volley.</summary>
    public static readonly FeiJiType ZhenChaJi = new()
    {
        Index = Recon, ChanceLevel = 4, MaxHealth = 100,
        FirstSpeed = (4f, 6f), ReviveSpeed = (6f, 10f), OrbitSize = (3f, 10f),
        Weapon = FeiJiWeapon.Bullet, LaunchPoints = 1,
        Cycle = [SalvoPhase.ThenFireRate(0, 1)],
        Add = static o => o.AddBehaviour<EnemyFeiJi>(),
    };

    /// <summary>The interceptor "歼击机" (<see cref="EnemyJianJiJi"/>): two guns fire plain bullets together.</summary>
    public static readonly FeiJiType JianJiJi = new()
    {
        Index = Interceptor, ChanceLevel = 5, MaxHealth = 100,
        FirstSpeed = (4f, 7f), ReviveSpeed = (6f, 10f), OrbitSize = (3f, 10f),
        Weapon = FeiJiWeapon.Bullet, LaunchPoints = 2,
        Cycle = [SalvoPhase.ThenFireRate(0, 2)],
        Add = static o => o.AddBehaviour<EnemyJianJiJi>(),
    };

    /// <summary>The fighter "战斗机" (<see cref="EnemyZhanDouJi"/>): each volley is a pair of straight missiles.</summary>
    public static readonly FeiJiType ZhanDouJi = new()
    {
        Index = Fighter, ChanceLevel = 6, MaxHealth = 100,
        FirstSpeed = (4f, 7f), ReviveSpeed = (6f, 10f), OrbitSize = (3f, 8f),
        Weapon = FeiJiWeapon.Missile, LaunchPoints = 2,
        Cycle = [SalvoPhase.ThenFireRate(0, 2)],
        Add = static o => o.AddBehaviour<EnemyZhanDouJi>(),
    };

    /// <summary>
    /// The anti-ship aircraft "反舰机" (<see cref="EnemyFanJianJi"/>): each cycle of its salvo looses two pairs of
    /// homing missiles a second apart.
    /// </summary>
    public static readonly FeiJiType FanJianJi = new()
    {
        Index = AntiShip, ChanceLevel = 7, MaxHealth = 150,
        FirstSpeed = (4f, 7f), ReviveSpeed = (6f, 11f), OrbitSize = (10f, 20f),
        Weapon = FeiJiWeapon.Homing, LaunchPoints = 4,
        Cycle = [new(0, 2, 1f), SalvoPhase.ThenFireRate(2, 2)],
        Add = static o => o.AddBehaviour<EnemyFanJianJi>(),
    };

    /// <summary>
    /// The bomber "轰炸机" (<see cref="EnemyHongZhaJi"/>): each cycle of its salvo looses four pairs of straight
    /// missiles 0.3 s apart from eight launch points.
    /// </summary>
    public static readonly FeiJiType HongZhaJi = new()
    {
        Index = Bomber, ChanceLevel = 8, MaxHealth = 200,
        FirstSpeed = (4f, 6f), ReviveSpeed = (6f, 9f), OrbitSize = (5f, 15f),
        Weapon = FeiJiWeapon.Missile, LaunchPoints = 8,
        Cycle = [new(0, 2, 0.3f), new(2, 2, 0.3f), new(4, 2, 0.3f), SalvoPhase.ThenFireRate(6, 2)],
        Add = static o => o.AddBehaviour<EnemyHongZhaJi>(),
    };

    /// <summary>The five types by index.</summary>
    public static readonly ImmutableArray<FeiJiType> All = [ZhenChaJi, JianJiJi, ZhanDouJi, FanJianJi, HongZhaJi];

    /// <summary>The type at an index; any index past the table is the bomber, the last of the draw.</summary>
    public static FeiJiType Of(int index) => (uint)index < Count ? All[index] : HongZhaJi;
}
