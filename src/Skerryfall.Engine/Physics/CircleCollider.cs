using System.Numerics;
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Physics;

/// <summary>
/// A circle collider in the screen plane. Triggers report trigger contacts; two solid colliders report
/// collision contacts. An object may carry several.
/// </summary>
public sealed class CircleCollider : Behaviour
{
    public float Radius = 0.5f;
    public bool IsTrigger;
    /// <summary>Centre offset in the object's own axes.</summary>
    public Vector2 Offset;

    // Contact-world bookkeeping.
    internal int Slot = -1;
    internal int ContactId;
    internal Vector2 PrevCenter;
    internal bool HasPrev;

    /// <summary>The centre in world space now.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.Position2;
            if (Offset == Vector2.Zero) return p;
            var s = Transform.LossyScale;
            return p + Angles.Rotate(new Vector2(Offset.X * s.X, Offset.Y * s.Y), Transform.Rotation);
        }
    }

    /// <summary>The radius in world space (scaled by the larger axis of the object's scale).</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    protected internal override void OnCreate()
    {
        Scene.Contacts.Add(this);
        if (Owner.ActiveInHierarchy) Scene.Contacts.Activate(this);
    }
}
