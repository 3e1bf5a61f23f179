using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// Brings supply chests into play: some time into the battle, and then at a steady interval, a chest is dropped on
/// the sea a few units ahead of the player carrier (within a spread of its heading), where it is on screen and on
/// the carrier's way, as long as fewer chests are out than the allowance. The battle scene sets the values: the
/// first chest after 45 s, then one a minute, two out at most, 6 to 10 units ahead within 45 degrees of the heading.
/// A chest the carrier leaves far behind (40 units) sinks back into the pool, so forgotten chests never use up the
/// allowance. Nothing is dropped while the player carrier is sunk; the waits are in game time, so nothing is dropped
/// while the clock is stopped.
/// <para>A chest lands where the player sees it: when the place drawn lies under the HUD (any widget of
/// <see cref="keepClear"/>) or off the view, it goes to the nearest clear place, nearer the carrier or turned
/// further off the heading, the drawn distance first.</para>
/// </summary>
public sealed class BaoXiangDrop : Behaviour
{
    /// <summary>The tag of the carrier the chests are dropped for.</summary>
    public string PlayerTag = CombatTags.Player;

    /// <summary>Seconds of game time from the battle's start to the first chest.</summary>
    public float firstDelay = 45f;

    /// <summary>Seconds of game time between two chests.</summary>
    public float interval = 60f;

    /// <summary>Chests out at once, at most.</summary>
    public int maxOut = 2;

    /// <summary>The nearest and farthest a chest is dropped from the carrier.</summary>
    public float minDistance = 6f;
    public float maxDistance = 10f;

    /// <summary>How far, in degrees, a chest may lie to either side of the carrier's heading.</summary>
    public float spread = 45f;

    /// <summary>A chest farther than this from the carrier is taken back.</summary>
    public float leaveDistance = 40f;

    /// <summary>HUD widgets a chest must not land under (the battle's list, the indicators' too); none: anywhere.</summary>
    public List<Widget>? keepClear;

    /// <summary>Half the chest's drawn size, world units: all of it must be clear.</summary>
    public float chestHalfSize = 0.65f;

    /// <summary>The nearest to the carrier a chest moved out from under the HUD may land, world units.</summary>
    public float nearestClear = 3f;

    private double _nextDrop;

    /// <summary>Game time at which the next chest is due.</summary>
    public double NextDrop => _nextDrop;

    protected override void OnStart() => _nextDrop = Clock.Time + firstDelay;

    protected override void OnUpdate()
    {
        var spawner = ExplosionSpawner.Instance;
        if (spawner == null) return;
        var player = CombatTargeting.FindOne(Scene, PlayerTag);
        if (player == null) return;
        TakeBackLeftBehind(spawner, player);
        if (Clock.Time < _nextDrop || CombatRules.Halted) return;
        // Due: drop one if there is room, and either way look again an interval later.
        if (spawner.actives3.Count < maxOut) Drop(spawner, player);
        _nextDrop = Clock.Time + interval;
    }

    /// <summary>Puts a chest out ahead of the carrier.</summary>
    public void Drop(ExplosionSpawner spawner, SceneObject player)
    {
        var heading = player.Transform.Rotation + Random.Range(-spread, spread);
        var distance = Random.Range(minDistance, maxDistance);
        var from = player.Transform.Position2;
        var p = from + Angles.Direction(heading) * distance;
        if (keepClear != null && Scene.MainCamera is { } view && !InClearView(view, p))
            p = ClearPlace(view, from, heading, distance) ?? p;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
        Transform.Rotation = 0f;
        spawner.SpawnBaoXiang(Owner);
    }

    /// <summary>
    /// The clear place nearest the one drawn: along the drawn heading first, coming nearer the carrier half a unit at
    /// a time, and at each distance turning off the heading 10 degrees at a time either way. None when nothing is clear.
    /// </summary>
    private Vector2? ClearPlace(Camera view, Vector2 from, float heading, float distance)
    {
        for (var d = distance; d >= nearestClear; d -= 0.5f)
        {
            for (var k = 0; k <= 18; k++)
            {
                for (var side = 1; side >= -1; side -= 2)
                {
                    var p = from + Angles.Direction(heading + side * k * 10f) * d;
                    if (InClearView(view, p)) return p;
                    if (k == 0 || k == 18) break;
                }
            }
        }
        return null;
    }

    /// <summary>Whether a chest at this world place is wholly in view and under no HUD widget.</summary>
    public bool InClearView(Camera view, Vector2 place)
    {
        var c = view.WorldToCanvas(place);
        var perUnit = view.WorldPerCanvasUnit;
        var half = perUnit > 0f ? chestHalfSize / perUnit : 0f;
        var r = UiRect.Centered(c.X, c.Y, 2f * half, 2f * half);
        if (r.X < 0f || r.Y < 0f || r.X + r.Width > ScreenInfo.CanvasWidth || r.Y + r.Height > ScreenInfo.CanvasHeight) return false;
        if (keepClear == null) return true;
        for (var i = 0; i < keepClear.Count; i++)
        {
            var w = keepClear[i];
            if (w == null || !w.IsActiveAndEnabled || !w.Owner.ActiveInHierarchy) continue;
            var k = EnemyIndicator2D.KeptRect(w);
            if (r.X < k.X + k.Width && k.X < r.X + r.Width && r.Y < k.Y + k.Height && k.Y < r.Y + r.Height) return false;
        }
        return true;
    }

    private void TakeBackLeftBehind(ExplosionSpawner spawner, SceneObject player)
    {
        var out3 = spawner.actives3;
        var from = player.Transform.Position2;
        for (var i = out3.Count - 1; i >= 0; i--)
        {
            var chest = out3[i];
            if (Vector2.Distance(chest.Transform.Position2, from) > leaveDistance) spawner.ReturnBaoXiangToPool(chest);
        }
    }
}
