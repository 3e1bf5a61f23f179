using System.Numerics;

namespace Skerryfall.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. Rotation is in degrees about the
/// view axis, counter-clockwise; an object's heading is its local up axis.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject _owner;
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    internal Transform(SceneObject owner) { _owner = owner; }

    public SceneObject Owner => _owner;

    public Transform? Parent => _owner.Parent?.Transform;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _localRotation; set => _localRotation = Angles.Normalize(value); }

    public Vector2 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 Position
    {
        get
        {
            var p = Parent;
            if (p == null) return _localPosition;
            var pp = p.Position;
            var s = p.LossyScale;
            var v = Angles.Rotate(new Vector2(_localPosition.X * s.X, _localPosition.Y * s.Y), p.Rotation);
            return new Vector3(pp.X + v.X, pp.Y + v.Y, pp.Z + _localPosition.Z);
        }
        set
        {
            var p = Parent;
            if (p == null) { _localPosition = value; return; }
            var pp = p.Position;
            var s = p.LossyScale;
            var v = Angles.Rotate(new Vector2(value.X - pp.X, value.Y - pp.Y), -p.Rotation);
            _localPosition = new Vector3(s.X != 0 ? v.X / s.X : 0, s.Y != 0 ? v.Y / s.Y : 0, value.Z - pp.Z);
        }
    }

    public Vector2 Position2
    {
        get { var p = Position; return new Vector2(p.X, p.Y); }
        set { var z = Position.Z; Position = new Vector3(value.X, value.Y, z); }
    }

    /// <summary>World rotation in degrees, counter-clockwise, in [0, 360).</summary>
    public float Rotation
    {
        get
        {
            var p = Parent;
            return p == null ? _localRotation : Angles.Normalize(p.Rotation + _localRotation);
        }
        set
        {
            var p = Parent;
            LocalRotation = p == null ? value : value - p.Rotation;
        }
    }

    public Vector2 LossyScale
    {
        get
        {
            var p = Parent;
            return p == null ? _localScale : p.LossyScale * _localScale;
        }
    }

    /// <summary>The heading: the local up axis in world space.</summary>
    public Vector2 Up
    {
        get => Angles.Direction(Rotation);
        set { if (value.LengthSquared() > 0) Rotation = Angles.FromDirection(value); }
    }

    /// <summary>The local right axis in world space.</summary>
    public Vector2 Right => Angles.Rotate(Vector2.UnitX, Rotation);

    public void Translate(Vector2 worldDelta)
    {
        var p = Position;
        Position = new Vector3(p.X + worldDelta.X, p.Y + worldDelta.Y, p.Z);
    }

    /// <summary>Moves along the object's own axes (x right, y up).</summary>
    public void TranslateLocal(Vector2 selfDelta) => Translate(Angles.Rotate(selfDelta, Rotation));

    public void Rotate(float degrees) => LocalRotation = _localRotation + degrees;

    /// <summary>Finds a direct child by name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var c in _owner.Children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public SceneObject? FindPath(string path)
    {
        SceneObject? cur = _owner;
        foreach (var part in path.Split('/'))
        {
            cur = cur?.Transform.Find(part);
            if (cur == null) return null;
        }
        return cur;
    }
}
