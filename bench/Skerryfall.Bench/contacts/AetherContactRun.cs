using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Skerryfall.Bench.Contacts;

/// <summary>
/// The same workload in Aether.Physics2D: one dynamic body per object with a circle sensor fixture, no gravity,
/// no sleeping (a sleeping body's contacts are not updated). A step sets every body's transform to the
/// object's new place, then runs World.Step(0.02f); begin events are counted through each fixture's
/// OnCollision, which fires on both fixtures of a pair, as the engine delivers to both objects.
/// </summary>
public sealed class AetherContactRun
{
    private readonly Body[] _bodies;

    public AetherContactRun(ContactScenario scenario)
    {
        Scenario = scenario;
        World = new World(new AVector2(0f, 0f));
        _bodies = new Body[scenario.Count];
        OnCollisionEventHandler onCollision = OnCollision;
        for (var i = 0; i < scenario.Count; i++)
        {
            var p = scenario.Position[i];
            var body = World.CreateBody(new AVector2(p.X, p.Y), 0f, BodyType.Dynamic);
            body.SleepingAllowed = false;
            var fixture = body.CreateCircle(scenario.Radius[i], 1f);
            fixture.IsSensor = true;
            fixture.Tag = i;
            fixture.OnCollision += onCollision;
            _bodies[i] = body;
        }
    }

    public ContactScenario Scenario { get; }
    public World World { get; }

    /// <summary>Begin events received, counted on each fixture (two per pair).</summary>
    public long EventsReceived;

    /// <summary>When set, every new pair (lower index, higher index) is added here as it begins.</summary>
    public List<(int A, int B)>? Record;

    /// <summary>One physics step: every body moves, then the world steps. Returns the pairs that began.</summary>
    public int Step()
    {
        var before = EventsReceived;
        Scenario.Advance();
        var pos = Scenario.Position;
        var bodies = _bodies;
        for (var i = 0; i < bodies.Length; i++)
        {
            // SetTransform also looks for the new contacts of the moved body, so they are updated in this step.
            bodies[i].SetTransform(new AVector2(pos[i].X, pos[i].Y), 0f);
        }
        World.Step(ContactScenario.StepSeconds);
        return (int)((EventsReceived - before) / 2);
    }

    private bool OnCollision(Fixture sender, Fixture other, Contact contact)
    {
        EventsReceived++;
        if (Record != null)
        {
            var a = (int)sender.Tag;
            var b = (int)other.Tag;
            if (a < b) Record.Add((a, b));
        }
        return true;
    }
}
