using System.Globalization;
using System.Numerics;
using System.Text;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Tests.Battle;
using Skerryfall.Game.Tests.Carrier;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>
/// The battle's contact layers against its contact handlers: two objects of any two kinds put on one spot, with
/// every layer opened to every other, react to the contact (a hit, a ram, a pick-up, a sound, an explosion, a
/// return to the pool) exactly where the battle declares their layers to meet; and a seeded battle runs the same
/// to the bit with the layers as declared and with all of them meeting.
/// </summary>
public class ContactLayerTests
{
    /// <summary>Every kind of collider a battle has: the player carrier and what the templates make.</summary>
    public static readonly string[] Kinds =
    [
        "PlayerCarrier", "PlayerEscort", "PlayerAircraft0", "PlayerAircraft4", "PlayerBullet", "PlayerMissile", "PlayerHoming",
        "EnemyCarrier", "EnemyEscort", "EnemyAircraft1", "EnemyAircraft3", "EnemyBullet", "EnemyMissile", "EnemyHoming", "Chest",
    ];

    public static TheoryData<string> KindData()
    {
        var data = new TheoryData<string>();
        foreach (var k in Kinds) data.Add(k);
        return data;
    }

    private static Template Of(string kind) => kind switch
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
        _ => CombatScene.AircraftTemplate(kind[^1] - '0', kind.StartsWith("Player", StringComparison.Ordinal)),
    };

    /// <summary>An object of the kind at a place, with a probe that records the damage it is sent.</summary>
    private static (SceneObject Obj, DamageProbe Hits) Make(CarrierFixture f, string kind, Vector2 at)
    {
        SceneObject obj;
        if (kind == "PlayerCarrier")
        {
            obj = f.Carrier;
            obj.Transform.Position2 = at;
        }
        else obj = f.Scene.Instantiate(Of(kind), new Vector3(at, 0f));
        return (obj, obj.GetBehaviour<DamageProbe>() ?? obj.AddBehaviour<DamageProbe>());
    }

    private static int LayerOf(SceneObject obj) => obj.GetBehaviour<CircleCollider>()!.Layer;

    [Theory]
    [MemberData(nameof(KindData))]
    public void Two_kinds_react_to_touching_exactly_where_their_layers_meet(string kind)
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements, start: false);
        var contacts = f.Scene.Contacts;
        // What the battle declared; then every layer opened to every other, so the handlers alone decide.
        var declared = new Dictionary<(int, int), bool>();
        foreach (var a in CombatContacts.Layers)
            foreach (var b in CombatContacts.Layers)
                declared[(a, b)] = contacts.LayersMeet(a, b);
        for (var a = 0; a < ContactWorld.LayerCount; a++)
            for (var b = 0; b < ContactWorld.LayerCount; b++)
                contacts.SetLayersMeet(a, b, true);
        contacts.Step();

        var spot = 0;
        foreach (var other in Kinds)
        {
            if (kind == "PlayerCarrier" && other == kind) continue; // there is one
            // Far out on an empty sea, a new spot for each pair, the two a little apart and overlapping.
            var at = new Vector2(3000f + 60f * spot++, 3000f);
            var (a, aHits) = Make(f, kind, at);
            var (b, bHits) = Make(f, other, at + new Vector2(0.05f, 0.05f));
            var la = LayerOf(a);
            var lb = LayerOf(b);
            Assert.True(la != 0 && lb != 0, $"{kind} on layer {la}, {other} on layer {lb}: every battle collider has a layer");

            var before = (aHits.Hits.Count, bHits.Hits.Count, a.ActiveSelf, b.ActiveSelf, f.Scene.ActiveObjectCount,
                f.Loop.Audio.PlayCount, f.Game.LogSink.Lines.Count, f.Loop.ExceptionCount, f.Loop.Clock.TimeScale);
            contacts.Step();
            Assert.True(contacts.LastStepNewPairs >= 1, $"{kind} and {other} should touch");
            var after = (aHits.Hits.Count, bHits.Hits.Count, a.ActiveSelf, b.ActiveSelf, f.Scene.ActiveObjectCount,
                f.Loop.Audio.PlayCount, f.Game.LogSink.Lines.Count, f.Loop.ExceptionCount, f.Loop.Clock.TimeScale);
            var reacted = before != after;
            Assert.True(reacted == declared[(la, lb)],
                $"{kind} (layer {la}) and {other} (layer {lb}): {(reacted ? "reacted" : "did nothing")} {before} -> {after}, "
                + $"but the battle declares their layers {(declared[(la, lb)] ? "to meet" : "not to meet")}");
            Assert.Equal(declared[(la, lb)], declared[(lb, la)]);

            // Cleared away for the next pair (the carrier moves on with it).
            if (a != f.Carrier) a.SetActive(false);
            if (b != f.Carrier) b.SetActive(false);
            f.Loop.Clock.TimeScale = before.Item9;
        }
    }

    [Fact]
    public void Layers_that_meet_are_exactly_the_reacting_pairs_and_layer_0_meets_all()
    {
        var f = new CombatFixture();
        var contacts = f.Scene.Contacts;
        foreach (var a in CombatContacts.Layers)
        {
            Assert.True(contacts.LayersMeet(0, a));
            foreach (var b in CombatContacts.Layers)
            {
                var listed = CombatContacts.Reacting.Contains((a, b)) || CombatContacts.Reacting.Contains((b, a));
                Assert.Equal(listed, contacts.LayersMeet(a, b));
            }
        }
    }

    /// <summary>Names, places and the battle's counters, every figure to the bit.</summary>
    private static string Fingerprint(BattleFixture b)
    {
        var sb = new StringBuilder();
        var pm = b.Pm;
        sb.Append(CultureInfo.InvariantCulture, $"{pm.hangmu} {pm.huweijian} {pm.diji} {pm.wuzinum} {pm.health} {b.Loop.Random.Range(0, 1 << 30)}\n");
        foreach (var o in b.Scene.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            var p = o.Transform.Position;
            sb.Append(CultureInfo.InvariantCulture,
                $"{o.Name} {BitConverter.SingleToInt32Bits(p.X):x8} {BitConverter.SingleToInt32Bits(p.Y):x8} {BitConverter.SingleToInt32Bits(o.Transform.Rotation):x8}\n");
        }
        return sb.ToString();
    }

    [Fact]
    public void A_seeded_battle_runs_the_same_to_the_bit_with_every_layer_meeting()
    {
        (string Print, long Enters) Run(bool allMeet)
        {
            var b = new BattleFixture(launch: () => Skerryfall.Game.LaunchOptions.Autoplay = true);
            var contacts = b.Scene.Contacts;
            if (allMeet)
                for (var x = 0; x < ContactWorld.LayerCount; x++)
                    for (var y = 0; y < ContactWorld.LayerCount; y++)
                        contacts.SetLayersMeet(x, y, true);
            // The chooser's rewards set the speed back to 1 now and then: a frame budget for that speed.
            Assert.True(b.Game.Host.RunUntilGameTime(180, 180 * 60 + 600), "the battle should run on");
            return (Fingerprint(b), contacts.EnterEvents);
        }

        var declared = Run(allMeet: false);
        var open = Run(allMeet: true);
        // The layers kept plenty of contacts out of the pass, and none of them would have mattered.
        Assert.True(open.Enters > 2 * declared.Enters, $"{open.Enters} enters with every layer meeting, {declared.Enters} as declared");
        Assert.True(declared.Print.Split('\n').Length > 300, "the battle should be busy by then");
        Assert.Equal(open.Print, declared.Print);
    }
}
