using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Physics;

/// <summary>
/// This step's searched colliders, by rank (the order they became active in), as the ranking in
/// <see cref="ActivationOrder"/> writes them; every later stage reads them. Who each one is, for telling
/// colliders of one object apart and for the delivery; where it goes and how far it reaches, for the grid; and
/// the motion and radius of the last step, by last step's rank, for the new-pair test.
/// </summary>
internal sealed class RankedColliders
{
    /// <summary>Colliders searched this step.</summary>
    public int Count;

    // Who: the collider, its object, its object's first contact receiver, whether either side of a pair is a
    // trigger, its activation when searched (an event may end it), and whether its object has other colliders.
    public CircleCollider[] Colliders = new CircleCollider[64];
    public SceneObject[] Owners = new SceneObject[64];
    public Behaviour?[] Receivers = new Behaviour?[64];
    public bool[] Triggers = new bool[64];
    public int[] Serials = new int[64];
    public bool[] Shared = new bool[64];

    // Which layer each is on, how many are on each layer, and the layers that have any.
    public byte[] Layers = new byte[64];
    public readonly int[] LayerCounts = new int[ContactWorld.LayerCount];
    public uint PresentLayers;

    // Where: the motion over the step as (start x, start y, move x, move y), the radius, the box the circle
    // sweeps, and the box around all of them.
    public Vector128<float>[] Motions = new Vector128<float>[64];
    public float[] Radii = new float[64];
    public SweptBox[] Boxes = new SweptBox[64];
    public float MinX, MinY, MaxX, MaxY;

    // The last step: each collider's rank then (or -1 when it was not searched then), and the motions and radii
    // of that step by that rank.
    public int[] PrevRanks = new int[64];
    public Vector128<float>[] PrevMotions = new Vector128<float>[64];
    public float[] PrevRadii = new float[64];

    public int Capacity => Colliders.Length;

    /// <summary>Room for <paramref name="size"/> ranks, what is there kept. Out of line: the ranking's loop calls
    /// it but seldom runs it, and inlined it would crowd the loop.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Grow(int size)
    {
        Array.Resize(ref Colliders, size);
        Array.Resize(ref Owners, size);
        Array.Resize(ref Receivers, size);
        Array.Resize(ref Triggers, size);
        Array.Resize(ref Serials, size);
        Array.Resize(ref Shared, size);
        Array.Resize(ref Layers, size);
        Array.Resize(ref Motions, size);
        Array.Resize(ref Radii, size);
        Array.Resize(ref Boxes, size);
        Array.Resize(ref PrevRanks, size);
        Array.Resize(ref PrevMotions, size);
        Array.Resize(ref PrevRadii, size);
    }

    /// <summary>Lets go of the colliders, objects and receivers of ranks no longer searched.</summary>
    public void Release(int from, int to)
    {
        Array.Clear(Colliders, from, to - from);
        Array.Clear(Owners, from, to - from);
        Array.Clear(Receivers, from, to - from);
    }

    /// <summary>This step's motions and radii become the last step's.</summary>
    public void EndStep()
    {
        (Motions, PrevMotions) = (PrevMotions, Motions);
        (Radii, PrevRadii) = (PrevRadii, Radii);
    }
}

/// <summary>The box a circle sweeps over the step, a hair wider than the circle.</summary>
internal struct SweptBox
{
    public float MinX, MinY, MaxX, MaxY;
}
