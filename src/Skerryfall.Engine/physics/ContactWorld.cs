using System.Runtime.Intrinsics.X86;
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Physics;

/// <summary>
/// Finds, each physics step, the pairs of active colliders that touch now and did not touch in the previous
/// step, and delivers their enter events after the search, in a stable order.
///
/// A step runs five stages, each in a file of its own that owns its arrays and says what it takes and gives:
/// <list type="number">
/// <item><see cref="ActivationOrder"/>: the colliders in the order they became active, ranked in that order
/// into <see cref="RankedColliders"/> with their motion over the step and the box it sweeps.</item>
/// <item><see cref="ContactGrid"/>: a uniform grid over the swept boxes, and the colliders put in grid order.</item>
/// <item><see cref="PartnerSearch"/>: the pairs that touch during the step, found cell by cell with the swept
/// test of <see cref="SweptTest"/>, eight entries at a time or one by one. Where some of the layers present do
/// not meet, <see cref="LayeredSearch"/> takes the place of these two and looks only at pairs of layers that
/// meet.</item>
/// <item><see cref="NewPairs"/>: those that did not touch in the last step, sorted into rank order.</item>
/// <item><see cref="ContactDelivery"/>: their enter events, lower rank first.</item>
/// </list>
/// Enter events go out in ascending (lower rank, higher rank) order, so a run is the same every time for a seed,
/// whatever the grid. Fast projectiles are tested along the way they moved during the step, so none passes
/// through a unit between two steps. Nothing is allocated once the arrays have grown to the scene.
/// </summary>
public sealed class ContactWorld
{
    private readonly ActivationOrder _order = new();
    private readonly RankedColliders _ranked = new();
    private readonly ContactGrid _grid = new();
    private readonly PartnerSearch _search = new();
    private readonly LayeredSearch _layered = new();
    private readonly NewPairs _newPairs = new();
    private readonly ContactDelivery _delivery;
    private long _step;
    private float _cellSize = 4f;
    // For each layer, the layers it meets (bit m of _meets[l]); every two meet until the scene says otherwise.
    private readonly uint[] _meets = Enumerable.Repeat(uint.MaxValue, LayerCount).ToArray();

    /// <summary>Contact layers: a collider's <see cref="CircleCollider.Layer"/> is 0 to one less than this.</summary>
    public const int LayerCount = 32;

    internal ContactWorld(Scene scene) { _delivery = new ContactDelivery(scene); }

    /// <summary>Side of one grid cell in world units.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the cell size must be a positive number");
            _cellSize = value;
        }
    }

    /// <summary>
    /// Whether colliders are tested along the way they moved during the step (on by default). Off, only where
    /// they are at the end of the step counts, as in engines without continuous tests.
    /// </summary>
    public bool SweptTests { get; set; } = true;

    /// <summary>Search eight entries at a time (where the processor can); tests turn it off to check the other way.</summary>
    internal bool Wide { get; set; } = Avx2.IsSupported && Fma.IsSupported;

    /// <summary>
    /// Whether colliders of layers <paramref name="a"/> and <paramref name="b"/> can touch (either way round; a
    /// layer with itself too). Pairs of layers that do not meet are never looked at: they never enter, and do
    /// not count among the touching pairs. A scene declares this where no behaviour of either side would do
    /// anything on such a contact. A change counts from the next contact pass on; a pair that already touches
    /// when its layers come to meet does not enter until it has parted and met again.
    /// </summary>
    public void SetLayersMeet(int a, int b, bool meet)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (meet)
        {
            _meets[a] |= 1u << b;
            _meets[b] |= 1u << a;
        }
        else
        {
            _meets[a] &= ~(1u << b);
            _meets[b] &= ~(1u << a);
        }
    }

    /// <summary>Whether colliders of the two layers can touch (see <see cref="SetLayersMeet"/>).</summary>
    public bool LayersMeet(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_meets[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(name, layer, $"a contact layer is 0 to {LayerCount - 1}");
    }

    /// <summary>Whether every two of the given layers meet (then the plain search, which knows no layers, serves).</summary>
    private bool AllMeet(uint layers)
    {
        for (var rest = layers; rest != 0; rest &= rest - 1)
            if ((_meets[System.Numerics.BitOperations.TrailingZeroCount(rest)] & layers) != layers) return false;
        return true;
    }

    /// <summary>The search by layers even where every layer present meets every other (tests compare the two).</summary>
    internal bool AlwaysLayered { get; set; }

    /// <summary>Enter events delivered since the scene started.</summary>
    public long EnterEvents { get; private set; }

    /// <summary>Pairs that entered in the last step.</summary>
    public int LastStepNewPairs { get; private set; }

    /// <summary>Pairs that touched during the last step, old and new.</summary>
    public int LastStepTouchingPairs => _newPairs.Touching;

    /// <summary>Colliders searched in the last step.</summary>
    public int ActiveColliders { get; private set; }

    internal void Add(CircleCollider c) => c.InWorld = true;

    internal void Remove(CircleCollider c)
    {
        Deactivate(c);
        c.InWorld = false;
    }

    /// <summary>A collider becomes active: a new activation, with no past, last in the order.</summary>
    internal void Activate(CircleCollider c) => _order.Activate(c);

    internal void Deactivate(CircleCollider c)
    {
        _delivery.ColliderLost();
        ActivationOrder.Deactivate(c);
    }

    /// <summary>
    /// Makes room at once for this many active colliders touching in this many pairs in a step (as many as
    /// there are colliders, unless told), so a scene that knows it will grow large grows nothing while it runs;
    /// beyond that, room is still made as needed. The room is made for the search the layers call for: the
    /// plain one where every layer meets every other, the search by layers otherwise (so a scene declares its
    /// layers first).
    /// </summary>
    public void Reserve(int colliders, int pairs = -1)
    {
        if (colliders < 0) throw new ArgumentOutOfRangeException(nameof(colliders), colliders, "room for no fewer than 0 colliders");
        if (pairs < 0) pairs = colliders;
        _order.Reserve(colliders);
        if (_ranked.Capacity < colliders) _ranked.Grow(colliders);
        if (AllMeet(uint.MaxValue)) _grid.Reserve(colliders);
        else _layered.Reserve(colliders);
        _search.Reserve(colliders, pairs);
        _newPairs.Reserve(colliders, pairs);
    }

    /// <summary>One contact pass: search, then deliver.</summary>
    public void Step()
    {
        if (_delivery.Delivering) throw new InvalidOperationException("the contact pass cannot run inside its own events");
        _step++;
        var n = _order.Rank(_ranked, _step, SweptTests);
        ActiveColliders = n;
        _search.Begin(n);
        SearchOrder order;
        if (n > 0 && (AlwaysLayered || !AllMeet(_ranked.PresentLayers)))
        {
            _layered.Build(_ranked, n, _cellSize, _meets);
            if (Wide) _layered.SearchWide(_search, _ranked, n);
            else _layered.SearchNarrow(_search, _ranked, n);
            order = _layered.Order;
        }
        else
        {
            if (n > 0)
            {
                _grid.Build(_ranked, n, _cellSize);
                if (Wide) _search.SearchWide(_grid, n);
                else _search.SearchNarrow(_grid, n);
            }
            order = _grid.Order;
        }
        if (Wide) _newPairs.FindWide(_search, order, _ranked, n);
        else _newPairs.Find(_search, order, _ranked, n);
        _newPairs.Sort(n);
        _ranked.EndStep();
        LastStepNewPairs = _newPairs.Count;
        EnterEvents += _newPairs.Count;
        _delivery.Deliver(_ranked, _newPairs);
    }
}
