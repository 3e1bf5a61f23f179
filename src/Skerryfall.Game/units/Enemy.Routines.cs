using System.Collections.Immutable;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Units;

/// <summary>The enemy carrier's launches and station changes, each a routine restarted at every initialisation.</summary>
public sealed partial class Enemy
{
    /// <summary>Aircraft launched by the opening wave, whatever the cap.</summary>
    public const int OpeningWaveSize = 28;

    /// <summary>Seconds between two aircraft launches.</summary>
    public const float AircraftLaunchSpacing = 0.2f;

    /// <summary>Seconds between two escort launches.</summary>
    public const float EscortLaunchSpacing = 1f;

    /// <summary>Seconds a station is held before a new one is drawn.</summary>
    public const float StationPeriod = 3f;

    /// <summary>Sideways distances of a station from the target: 4 to 16 units to either side.</summary>
    public static readonly ImmutableArray<float> StationSides = [-16f, -12f, -8f, -4f, 4f, 8f, 12f, 16f];

    /// <summary>How far a station may lie ahead of or behind the target.</summary>
    public const float StationAlong = 3f;

    // Restarted at every initialisation of a pooled carrier, so they are reusable and start without allocating.
    private Every<AircraftLaunch>? _launches;
    private Every<OpeningLaunch>? _openingWave;
    private Every<EscortLaunch>? _escorts;
    private Every<StationChange>? _stations;

    /// <summary>The cap this carrier holds the enemy aircraft count to: carriers out × (its aircraft level + 3).</summary>
    public int AircraftCap => (EnemyManager.Instance?.enemynum ?? 0) * (feijinumLv + 3);

    /// <summary>The cap this carrier holds the enemy escort count to: carriers out × (its escort level + 2).</summary>
    public int EscortCap => (EnemyManager.Instance?.enemynum ?? 0) * (huweijiannumLv + 2);

    /// <summary>Draws a new station beside the target.</summary>
    public void ChooseNewRandomPositionEnemy() =>
        followOffset2 = new(StationSides[Random.Range(0, StationSides.Length)], Random.Range(-StationAlong, StationAlong));

    private bool LaunchAircraft()
    {
        var born = EnemyBorn.Instance;
        if (born == null || feijispawnPosition == null) return false;
        born.Spawngameobject(feijispawnPosition);
        return true;
    }

    private bool LaunchEscort()
    {
        var born = EnemyBorn.Instance;
        if (born == null || huweijianspawnPosition == null) return false;
        born.Spawngameobject2(huweijianspawnPosition);
        return true;
    }

    /// <summary>Restarts the carrier's four routines.</summary>
    private void RestartLaunchesAndStations()
    {
        // For ever: one aircraft every 0.2 s while the shared count is under this carrier's cap.
        (_launches ??= new(new AircraftLaunch(this))).Restart(this, AircraftLaunchSpacing);
        // Twenty-eight aircraft, 0.2 s apart, with no cap.
        (_openingWave ??= new(new OpeningLaunch(this))).Restart(this, AircraftLaunchSpacing, OpeningWaveSize);
        // For ever: one escort ship every second while the shared count is under this carrier's cap.
        (_escorts ??= new(new EscortLaunch(this))).Restart(this, EscortLaunchSpacing);
        // For ever: a new station every 3 s.
        (_stations ??= new(new StationChange(this))).Restart(this, StationPeriod);
    }

    private readonly struct AircraftLaunch(Enemy c) : IRoutineTick
    {
        public bool Tick(int ticks) => EnemyManager.Instance is { } em && em.feijinum < c.AircraftCap && c.LaunchAircraft();
    }

    private readonly struct OpeningLaunch(Enemy c) : IRoutineTick
    {
        public bool Tick(int ticks)
        {
            c.LaunchAircraft();
            return true;
        }
    }

    private readonly struct EscortLaunch(Enemy c) : IRoutineTick
    {
        public bool Tick(int ticks) => EnemyManager.Instance is { } em && em.huweijiannum < c.EscortCap && c.LaunchEscort();
    }

    private readonly struct StationChange(Enemy c) : IRoutineTick
    {
        public bool Tick(int ticks)
        {
            c.ChooseNewRandomPositionEnemy();
            return true;
        }
    }
}
