/*
 * Instantiates the combat templates in a CombatFixture and checks the objects they make, first as
 * data and then as drawn. The data tests read tags, colliders, speeds and damage straight after
 * Instantiate, before a frame has run. The drawing test spawns through the fixture's spawners,
 * steps some frames and collects the scene into a DrawList, which Count, TrailBands and Find then
 * search.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Projectiles;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>The combat templates as scene data: tags, colliders that match what is drawn, and how they look.</summary>
public class CombatTemplateTests
{
    /// <summary>
    /// Each row gives a name that Of turns into a template, the tag its object must carry and
    /// whether its collider is a trigger. Projectiles are triggers; units and the chest are solid.
    /// </summary>
    public static TheoryData<string, string, bool> Templates() => new()
    {
        { "PlayerBullet", CombatTags.Untagged, true },
        { "EnemyBullet", CombatTags.Untagged, true },
        { "PlayerMissile", CombatTags.Untagged, true },
        { "EnemyMissile", CombatTags.DaoDan, true },
        { "PlayerHoming", CombatTags.Untagged, true },
        { "EnemyHoming", CombatTags.DaoDan, true },
        { "PlayerAircraft0", CombatTags.PlayerFeiJi, false },
        { "PlayerAircraft4", CombatTags.PlayerFeiJi, false },
        { "EnemyAircraft2", CombatTags.EnemyFeiJi, false },
        { "EnemyAircraft3", CombatTags.EnemyFeiJi, false },
        { "PlayerEscort", CombatTags.PlayerHuWeiJian, false },
        { "EnemyEscort", CombatTags.EnemyHuWeiJian, false },
        { "EnemyCarrier", CombatTags.Enemy, false },
        { "Chest", CombatTags.BaoXiang, false },
    };

    /// <summary>
    /// Names not listed fall through to the aircraft, whose last character is the index:
    /// "PlayerAircraft4" gives 4 and the player's side. A misspelt name lands there too, with a
    /// meaningless index, so a new row that is not an aircraft needs its own case.
    /// </summary>
    private static Template Of(string name) => name switch
    {
        "PlayerBullet" => CombatScene.PlayerBullet,
        "EnemyBullet" => CombatScene.EnemyBullet,
        "PlayerMissile" => CombatScene.PlayerMissile,
        "EnemyMissile" => CombatScene.EnemyMissile,
        "PlayerHoming" => CombatScene.PlayerHomingMissile,
        "EnemyHoming" => CombatScene.EnemyHomingMissile,
        "PlayerEscort" => CombatScene.PlayerEscort,
        "EnemyEscort" => CombatScene.EnemyEscort,
        "EnemyCarrier" => EnemyCarrierScene.CarrierA,
        "Chest" => EnemyCarrierScene.Chest,
        _ => CombatScene.AircraftTemplate(name[^1] - '0', name.StartsWith("Player", StringComparison.Ordinal)),
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_template_carries_its_tag_one_collider_inside_its_drawn_size_and_a_sprite(string name, string tag, bool trigger)
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var obj = f.Scene.Instantiate(Of(name));

        Assert.Equal(tag, obj.Tag);
        var colliders = new List<CircleCollider>();
        obj.GetBehaviours(colliders);
        var collider = Assert.Single(colliders); // one, so a ram or a hit is delivered once
        Assert.Equal(trigger, collider.IsTrigger);

        // The sprite may sit on a child, as the enemy carrier's hull does, so the children are
        // searched as well.
        var sprite = obj.GetBehaviourInChildren<SpriteRenderer>()!;
        Assert.NotNull(sprite.Sprite);
        var halfLong = MathF.Max(sprite.Size.X, sprite.Size.Y) / 2f;
        var halfShort = MathF.Min(sprite.Size.X, sprite.Size.Y) / 2f;
        // A circle cannot follow a long shape, so the radius has a range. A sprite of 4 by 1
        // allows 0.3 (0.6 of its half width) up to 2 (its half length).
        Assert.InRange(collider.Radius, halfShort * 0.6f, halfLong);
    }

    [Fact]
    public void The_projectile_templates_carry_the_speeds_and_damage_of_the_game()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var bullet = f.Scene.Instantiate(CombatScene.PlayerBullet).GetBehaviour<Bullect>()!;
        Assert.Equal(15f, bullet.movespeed);
        Assert.Equal(2, bullet.damage);
        var missile = f.Scene.Instantiate(CombatScene.EnemyMissile).GetBehaviour<DaoDanBullect>()!;
        Assert.Equal(2, missile.damage);
        var homing = f.Scene.Instantiate(CombatScene.PlayerHomingMissile).GetBehaviour<GZDaoDanBullect>()!;
        Assert.Equal(20f, homing.movespeed);
        Assert.Equal(100, homing.damage);
        Assert.Equal(CombatTags.Enemy, homing.enemyTag);
        Assert.Equal(0.5f, homing.updateTargetInterval);
    }

    [Fact]
    public void The_enemy_carrier_hull_is_the_child_its_flash_tints()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        foreach (var template in new Template[] { EnemyCarrierScene.CarrierA, EnemyCarrierScene.CarrierB })
        {
            var carrier = f.Scene.Instantiate(template);
            // A missing child and a child without a renderer both end as null here, so either one
            // fails the test.
            Assert.NotNull(carrier.Child(CombatScene.EnemyHullName)?.GetBehaviour<SpriteRenderer>());
        }
    }

    private static int Count(DrawList d, Sprite sprite)
    {
        var n = 0;
        foreach (var c in d.World) if (c.Sprite == sprite) n++;
        return n;
    }

    [Fact]
    public void Shots_missile_trails_and_explosions_are_drawn_and_an_explosion_swells_and_fades()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var at = f.Point(0f, 0f);
        f.Bullets.SpawnBullect(at);
        // SpawnBullect4 launches the enemy's missile and SpawnBullect the player's bullet, as the
        // sprites counted below show.
        f.Bullets.SpawnBullect4(at);
        f.Explosions.SpawnExplosion(f.Point(20f, 0f));
        // Six frames, about 0.1 s, let the missile travel far enough for its trail to gain several
        // bands while the explosion is still young.
        f.Step(6);

        var d = new DrawList();
        f.Scene.Draw(d);
        Assert.Equal(1, Count(d, CombatSprites.PlayerBullet));
        Assert.Equal(1, Count(d, CombatSprites.EnemyMissile));
        Assert.True(TrailBands(d) >= 3, "the missile leaves a trail");
        var early = Find(d, CombatSprites.Explosion);

        f.Step(8);
        // Find returns the first match, so entries left from the earlier drawing would be compared
        // with themselves.
        d.Clear();
        f.Scene.Draw(d);
        var late = Find(d, CombatSprites.Explosion);
        Assert.True(late.Size > early.Size, "it swells");
        Assert.True(late.Color.A < early.Color.A, "it fades");

        f.Run(0.3);
        d.Clear();
        f.Scene.Draw(d);
        // Absence is checked with Count, since Find throws when the sprite is not drawn.
        Assert.Equal(0, Count(d, CombatSprites.Explosion));
    }

    /// <summary>The bands of the one strip the missile's trail is drawn as.</summary>
    private static int TrailBands(DrawList d)
    {
        var strips = 0;
        var bands = 0;
        foreach (var c in d.World)
        {
            if (c.Kind != DrawKind.Strip) continue;
            strips++;
            // A strip of n points has n - 1 bands between them, so the three bands asked for need
            // at least four points.
            bands = d.PointsOf(c).Length - 1;
        }
        // The band count is overwritten by each strip met, so it can be relied on only when there
        // is exactly one.
        Assert.Equal(1, strips);
        return bands;
    }

    /// <summary>
    /// Size is the longer side of the first matching draw entry, which is enough to compare one
    /// explosion between two moments.
    /// </summary>
    private static (float Size, Color Color) Find(DrawList d, Sprite sprite)
    {
        foreach (var c in d.World)
            if (c.Sprite == sprite) return (MathF.Max(c.B.X, c.B.Y), c.Color);
        throw new InvalidOperationException("not drawn");
    }
}
