using Skerryfall.Engine.Physics;

namespace Skerryfall.Engine.Core;

/// <summary>
/// A scene object: a name, one tag, an active flag, a parent and children, a transform and its behaviours.
/// Objects are made through their scene (<see cref="Scene.CreateObject"/> or <see cref="Scene.Instantiate"/>).
/// </summary>
public sealed class SceneObject
{
    private string _tag;
    internal readonly List<Behaviour> BehaviourList = new(2);
    internal readonly List<SceneObject> ChildList = new(0);
    internal readonly List<CircleCollider> ColliderList = new(0);
    // The behaviours that take contacts, in the order they were added (behaviours are never taken off an
    // object), and the first of them on its own, so contact delivery reaches it in one step.
    internal Behaviour[] ContactReceivers = [];
    internal int ContactReceiverCount;
    internal Behaviour? FirstContactReceiver;
    internal bool ActiveInHierarchyCached;
    internal bool Destroyed;
    internal bool DestroyRequested;

    internal SceneObject(Scene scene, string name, string tag, long id)
    {
        Scene = scene;
        Name = name;
        _tag = tag;
        Id = id;
        Transform = new Transform(this);
        ActiveSelf = true;
        ActiveInHierarchyCached = true;
    }

    internal void AddContactReceiver(Behaviour b)
    {
        if (ContactReceiverCount == ContactReceivers.Length)
            Array.Resize(ref ContactReceivers, Math.Max(2, ContactReceiverCount * 2));
        ContactReceivers[ContactReceiverCount++] = b;
        FirstContactReceiver ??= b;
    }

    public Scene Scene { get; }

    /// <summary>Creation number within the scene; creation order is the order of every pass.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (value == _tag) return;
            if (!Destroyed) Scene.Tags.Move(this, _tag, value); // a wreck stays out of the tag index
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => ChildList;

    public IReadOnlyList<Behaviour> Behaviours => BehaviourList;

    public bool ActiveSelf { get; private set; }

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !Destroyed;

    /// <summary>False once the object has been destroyed. An inactive object still exists.</summary>
    public bool Exists => !Destroyed;

    public void SetActive(bool active)
    {
        if (Destroyed || ActiveSelf == active) return;
        ActiveSelf = active;
        Scene.RefreshActivation(this);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{Name} cannot become a child of its own descendant");
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var oldParent = Parent;
        Parent?.ChildList.Remove(this);
        Parent = parent;
        parent?.ChildList.Add(this);
        Scene.RefreshRoot(this, oldParent);
        if (keepWorldPosition)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        Scene.RefreshActivation(this);
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        Scene.Attach(this, behaviour);
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in BehaviourList)
            if (b is T t) return t;
        return null;
    }

    public void GetBehaviours<T>(List<T> into) where T : class
    {
        foreach (var b in BehaviourList)
            if (b is T t) into.Add(t);
    }

    /// <summary>The first behaviour of type T on this object or its descendants, depth first.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetBehaviour<T>();
        if (own != null) return own;
        foreach (var c in ChildList)
        {
            var found = c.GetBehaviourInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetBehavioursInChildren<T>(List<T> into) where T : class
    {
        GetBehaviours(into);
        foreach (var c in ChildList) c.GetBehavioursInChildren(into);
    }

    /// <summary>A direct child by name.</summary>
    public SceneObject? Child(string name) => Transform.Find(name);

    /// <summary>
    /// The damage message: calls TakeDamage on every damage receiver of this object, at once, in the order
    /// the behaviours were added. An inactive or destroyed object receives nothing.
    /// </summary>
    public void SendTakeDamage(int amount)
    {
        if (!ActiveInHierarchy) return;
        for (var i = 0; i < BehaviourList.Count; i++)
        {
            if (BehaviourList[i] is IDamageReceiver r && BehaviourList[i].Enabled)
            {
                r.TakeDamage(amount);
                if (!ActiveInHierarchy) return;
            }
        }
    }

    /// <summary>Asks the scene to destroy this object at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    public override string ToString() => $"{Name} [{_tag}]";
}
