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

    private int _layer;

    /// <summary>
    /// The contact layer, 0 to 31 (0 unless set). The contact world looks only at pairs whose layers meet
    /// (<see cref="ContactWorld.SetLayersMeet"/>; every two layers meet unless the scene says otherwise). A new
    /// layer counts from the next contact pass on.
    /// </summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= ContactWorld.LayerCount)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"a contact layer is 0 to {ContactWorld.LayerCount - 1}");
            _layer = value;
        }
    }

    // Contact-world bookkeeping.
    /// <summary>Known to the contact world (between OnCreate and destruction).</summary>
    internal bool InWorld;
    /// <summary>Serial of the current activation; 0 while inactive.</summary>
    internal int ContactId;
    /// <summary>Place in the contact world's activation order, or -1 when not active there.</summary>
    internal int OrderIndex = -1;
    /// <summary>The contact step in which this collider was last searched, and its rank in that step.</summary>
    internal long LiveStep = -1;
    internal int LiveRank;
    /// <summary>The centre at the last step it was searched in; the start of its sweep in the next one.</summary>
    internal Vector2 PrevCenter;
    /// <summary>Its object has other colliders too (they never touch each other).</summary>
    internal bool SharesObject;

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

    /// <summary>Centre and radius in world space in one walk up the hierarchy (the contact pass's hot path).</summary>
    internal void GetWorldCircle(out Vector2 center, out float radius)
    {
        var owner = Owner;
        var t = owner.Transform;
        Vector2 pos, scale;
        if (owner.Parent == null)
        {
            var lp = t.LocalPosition;
            pos = new Vector2(lp.X, lp.Y);
            scale = t.LocalScale;
        }
        else
        {
            pos = t.Position2;
            scale = t.LossyScale;
        }
        center = Offset == Vector2.Zero
            ? pos
            : pos + Angles.Rotate(new Vector2(Offset.X * scale.X, Offset.Y * scale.Y), t.Rotation);
        radius = scale == Vector2.One ? Radius : Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }

    protected internal override void OnCreate()
    {
        var siblings = Owner.ColliderList;
        if (siblings.Count > 1)
            foreach (var c in siblings) c.SharesObject = true;
        Scene.Contacts.Add(this);
        if (Owner.ActiveInHierarchy) Scene.Contacts.Activate(this);
    }
}
