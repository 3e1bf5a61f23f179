using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Skerryfall.Engine.Physics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Routines;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Engine.Core;

/// <summary>An object template: builds one fully wired object (with its children) in a scene.</summary>
public delegate SceneObject Template(Scene scene);

/// <summary>
/// A scene: its objects in creation order, the tag index, the routines, the contacts and the canvas.
/// Every pass over behaviours runs in creation order, so a run is deterministic for a seed.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _physics = new();
    private readonly List<Behaviour> _late = new();
    private readonly List<Behaviour> _drawers = new();
    private readonly List<Behaviour> _pendingCreate = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private long _nextId;
    private int _buildDepth;
    private bool _anyRemoved;

    internal readonly TagIndex Tags = new();
    internal readonly RoutineRunner RoutineRunner;

    public Scene(GameLoop loop, string name)
    {
        Loop = loop;
        Name = name;
        RoutineRunner = new RoutineRunner(this);
        Contacts = new ContactWorld(this);
        Ui = new UiSystem(this);
    }

    public string Name { get; }

    public GameLoop Loop { get; }

    public ContactWorld Contacts { get; }

    public UiSystem Ui { get; }

    /// <summary>The camera the world is drawn through: the first camera made in the scene, unless set.</summary>
    public Camera? MainCamera { get; set; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public int RunningRoutines => RoutineRunner.RunningCount;

    public bool Unloaded { get; private set; }

    /// <summary>Frames this scene has run.</summary>
    public long FramesRun { get; internal set; }

    // ---- building ----

    /// <summary>Makes a new active object. Its behaviours' OnCreate runs when the current build ends.</summary>
    public SceneObject CreateObject(string name, string tag = "Untagged", SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, tag ?? "Untagged", _nextId++);
        _objects.Add(obj);
        _roots.Add(obj);
        Tags.Add(obj, obj.Tag);
        if (parent != null) obj.SetParent(parent);
        return obj;
    }

    /// <summary>
    /// Builds an object from a template at a position and rotation. OnCreate of every behaviour built runs
    /// once the template returns, so templates set fields before the objects wake.
    /// </summary>
    public SceneObject Instantiate(Template template, System.Numerics.Vector3? position = null, float? rotation = null)
    {
        var mark = _pendingCreate.Count;
        _buildDepth++;
        SceneObject obj;
        try
        {
            obj = template(this);
            if (position.HasValue) obj.Transform.Position = position.Value;
            if (rotation.HasValue) obj.Transform.Rotation = rotation.Value;
        }
        finally
        {
            _buildDepth--;
        }
        WakeFrom(mark);
        return obj;
    }

    /// <summary>Runs a whole build (a scene builder); OnCreate runs for everything after it returns.</summary>
    public void Build(Action<Scene> builder)
    {
        var mark = _pendingCreate.Count;
        _buildDepth++;
        try { builder(this); }
        finally { _buildDepth--; }
        WakeFrom(mark);
    }

    internal void Attach(SceneObject obj, Behaviour b)
    {
        if (b.Owner != null) throw new InvalidOperationException("a behaviour belongs to one object");
        b.Owner = obj;
        b.Index = _behaviours.Count;
        b.Passes = PassesOf(b.GetType());
        obj.BehaviourList.Add(b);
        _behaviours.Add(b);
        if ((b.Passes & PassMask.Update) != 0) _updaters.Add(b);
        if ((b.Passes & PassMask.Physics) != 0) _physics.Add(b);
        if ((b.Passes & PassMask.Late) != 0) _late.Add(b);
        if ((b.Passes & PassMask.Draw) != 0) _drawers.Add(b);
        if ((b.Passes & PassMask.Contact) != 0) obj.AddContactReceiver(b);
        if (b is CircleCollider c) obj.ColliderList.Add(c);
        _pendingCreate.Add(b);
        if (_buildDepth == 0) WakeFrom(_pendingCreate.Count - 1);
    }

    /// <summary>Wakes every behaviour made since the last flush: OnCreate, then OnEnable when active.</summary>
    public void FlushCreates() => WakeFrom(0);

    /// <summary>
    /// Wakes the behaviours made from index start of the pending list on. An object built inside another's
    /// OnCreate (a spawner filling its pool) wakes its own behaviours only, so the rest of the build still
    /// wakes afterwards, in creation order.
    /// </summary>
    private void WakeFrom(int start)
    {
        if (_buildDepth > 0) return;
        for (var i = start; i < _pendingCreate.Count; i++)
        {
            var b = _pendingCreate[i];
            if (b.Created || b.Removed) continue;
            b.Created = true;
            Call(b, static x => x.OnCreate(), "OnCreate");
            if (b.Removed) continue;
            if (b.Owner.ActiveInHierarchy && b.Enabled)
            {
                Call(b, static x => x.OnEnable(), "OnEnable");
                QueueStart(b);
            }
        }
        if (start < _pendingCreate.Count) _pendingCreate.RemoveRange(start, _pendingCreate.Count - start);
    }

    internal void QueueStart(Behaviour b)
    {
        if (!b.Started && b.Created) _pendingStart.Add(b);
    }

    // ---- activation ----

    internal void RefreshActivation(SceneObject obj)
    {
        var parentActive = obj.Parent == null || obj.Parent.ActiveInHierarchyCached;
        Propagate(obj, parentActive);
    }

    /// <summary>Keeps the list of root objects (in creation order) right after a parent change.</summary>
    internal void RefreshRoot(SceneObject obj, SceneObject? oldParent)
    {
        if (obj.Parent == null && oldParent != null)
        {
            var i = 0;
            while (i < _roots.Count && _roots[i].Id < obj.Id) i++;
            _roots.Insert(i, obj);
        }
        else if (obj.Parent != null && oldParent == null)
        {
            var i = _roots.LastIndexOf(obj);
            if (i >= 0) _roots.RemoveAt(i);
        }
    }

    private void Propagate(SceneObject obj, bool parentActive)
    {
        var now = parentActive && obj.ActiveSelf;
        if (now != obj.ActiveInHierarchyCached)
        {
            obj.ActiveInHierarchyCached = now;
            if (now) OnBecameActive(obj);
            else OnBecameInactive(obj);
        }
        for (var i = 0; i < obj.ChildList.Count; i++) Propagate(obj.ChildList[i], now);
    }

    // The behaviour lists are walked by index up to their length at the start: a behaviour added by OnEnable,
    // OnDisable or OnDestroy wakes by itself and is not called twice.
    private void OnBecameActive(SceneObject obj)
    {
        var colliders = obj.ColliderList;
        for (int i = 0, n = colliders.Count; i < n && i < colliders.Count; i++) Contacts.Activate(colliders[i]);
        var list = obj.BehaviourList;
        for (int i = 0, n = list.Count; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Created || !b.Enabled || b.Removed) continue;
            Call(b, static x => x.OnEnable(), "OnEnable");
            if (!b.Started) QueueStart(b);
        }
    }

    private void OnBecameInactive(SceneObject obj)
    {
        var colliders = obj.ColliderList;
        for (int i = 0, n = colliders.Count; i < n && i < colliders.Count; i++) Contacts.Deactivate(colliders[i]);
        var list = obj.BehaviourList;
        for (int i = 0, n = list.Count; i < n && i < list.Count; i++)
        {
            var b = list[i];
            RoutineRunner.StopAll(b);
            if (!b.Created || !b.Enabled || b.Removed) continue;
            Call(b, static x => x.OnDisable(), "OnDisable");
        }
        Ui.Forget(obj);
    }

    // ---- queries ----

    /// <summary>The first active object with this name, in creation order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first object with this name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects)
            if (!o.Destroyed && o.Name == name) return o;
        return null;
    }

    /// <summary>The first active object with this tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var list = Tags.Get(tag);
        for (var i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>Fills the caller's list with every active object with this tag, in creation order. No allocation.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        var list = Tags.Get(tag);
        for (var i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) into.Add(list[i]);
    }

    /// <summary>Every object with this tag, active or not, in creation order. Do not change the list.</summary>
    public IReadOnlyList<SceneObject> AllWithTag(string tag) => Tags.Get(tag);

    public T? FindBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (!b.Removed && b is T t) return t;
        return null;
    }

    public int ActiveObjectCount
    {
        get { var n = 0; foreach (var o in _objects) if (o.ActiveInHierarchy) n++; return n; }
    }

    // ---- destroying ----

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.Destroyed || obj.DestroyRequested) return;
        obj.DestroyRequested = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys at once; used between frames and when a scene unloads.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.Destroyed) return;
        for (var i = obj.ChildList.Count - 1; i >= 0; i--) DestroyImmediate(obj.ChildList[i]);
        if (obj.ActiveInHierarchyCached)
        {
            obj.ActiveInHierarchyCached = false;
            OnBecameInactive(obj);
        }
        var list = obj.BehaviourList;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Created && !b.Removed) Call(b, static x => x.OnDestroy(), "OnDestroy");
            b.Removed = true;
            RoutineRunner.StopAll(b);
        }
        var colliders = obj.ColliderList;
        for (var i = 0; i < colliders.Count; i++) Contacts.Remove(colliders[i]);
        obj.Destroyed = true;
        Tags.Remove(obj, obj.Tag);
        obj.Parent?.ChildList.Remove(obj);
        _roots.Remove(obj);
        _anyRemoved = true;
    }

    internal void ApplyDestroys()
    {
        for (var i = 0; i < _pendingDestroy.Count; i++) DestroyImmediate(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        if (_anyRemoved) Compact();
    }

    private void Compact()
    {
        _anyRemoved = false;
        _objects.RemoveAll(static o => o.Destroyed);
        _behaviours.RemoveAll(static b => b.Removed);
        _updaters.RemoveAll(static b => b.Removed);
        _physics.RemoveAll(static b => b.Removed);
        _late.RemoveAll(static b => b.Removed);
        _drawers.RemoveAll(static b => b.Removed);
        for (var i = 0; i < _behaviours.Count; i++) _behaviours[i].Index = i;
    }

    internal void Unload()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count) DestroyImmediate(_roots[i]);
        }
        RoutineRunner.Clear();
        _pendingDestroy.Clear();
        _pendingStart.Clear();
        if (_anyRemoved) Compact(); // a static that outlives the scene must not keep its objects alive
        Unloaded = true;
    }

    // ---- the frame ----

    private static readonly Comparison<Behaviour> ByIndex = (a, b) => a.Index.CompareTo(b.Index);

    internal void RunStarts()
    {
        FlushCreates();
        // Starts may make new objects that need starting too; a few rounds settle it.
        for (var round = 0; round < 8 && _pendingStart.Count > 0; round++)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            _startBatch.Sort(ByIndex);
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                if (b.Started || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                Call(b, static x => x.OnStart(), "OnStart");
            }
            FlushCreates();
        }
        _startBatch.Clear();
    }

    internal void RunPhysicsStep()
    {
        var list = _physics;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.OnPhysicsStep(); }
            catch (Exception e) { Loop.ReportException(e, $"{b}.OnPhysicsStep"); }
        }
        Contacts.Step();
    }

    internal void RunUpdate()
    {
        Ui.BeginFrame();
        var list = _updaters;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.OnUpdate(); }
            catch (Exception e) { Loop.ReportException(e, $"{b}.OnUpdate"); }
        }
    }

    internal void RunRoutines() => RoutineRunner.ResumeDue();

    internal void RunLateUpdate()
    {
        var list = _late;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.OnLateUpdate(); }
            catch (Exception e) { Loop.ReportException(e, $"{b}.OnLateUpdate"); }
        }
    }

    /// <summary>Collects what the scene shows: world drawables in creation order, then the canvas in tree order.</summary>
    public void Draw(DrawList draw)
    {
        var list = _drawers;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is Widget || !b.IsActiveAndEnabled) continue;
            try { b.OnDraw(draw); }
            catch (Exception e) { Loop.ReportException(e, $"{b}.OnDraw"); }
        }
        Ui.Draw(draw);
        var fade = FadeAlpha();
        if (fade > 0f)
            draw.Rect(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(ScreenInfo.CanvasWidth, ScreenInfo.CanvasHeight),
                Rendering.Color.Black.WithAlpha(fade));
    }

    /// <summary>Seconds of real time a scene takes to come up out of the dark once it is first drawn.</summary>
    public const float FadeInSeconds = 0.3f;

    /// <summary>How dark the veil over a scene shown for the first time starts.</summary>
    public const float FadeInStart = 0.9f;

    private double _firstDrawnAt = double.NaN;

    /// <summary>
    /// The veil over the scene's first frames: dark at its first drawing, clear after <see cref="FadeInSeconds"/>.
    /// Only the drawing fades: the scene takes input and runs from its first frame.
    /// </summary>
    public float FadeAlpha()
    {
        var now = Loop.Clock.UnscaledTime;
        if (double.IsNaN(_firstDrawnAt)) _firstDrawnAt = now;
        var f = (float)((now - _firstDrawnAt) / FadeInSeconds);
        if (f >= 1f) return 0f;
        var left = 1f - MathF.Max(0f, f);
        return FadeInStart * left * left;
    }

    internal void Call(Behaviour b, Action<Behaviour> step, string what)
    {
        try { step(b); }
        catch (Exception e) { Loop.ReportException(e, $"{b}.{what}"); }
    }

    // ---- which passes a behaviour type takes part in ----

    private static readonly Dictionary<Type, PassMask> PassCache = new();

    /// <summary>What the lifecycle lookup reads of a behaviour type (kept for every behaviour in a trimmed build).</summary>
    internal const DynamicallyAccessedMemberTypes LifecycleLookup =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static PassMask PassesOf([DynamicallyAccessedMembers(LifecycleLookup)] Type t)
    {
        lock (PassCache)
        {
            if (PassCache.TryGetValue(t, out var m)) return m;
            m = PassMask.None;
            if (Overrides(t, nameof(Behaviour.OnUpdate), Type.EmptyTypes)) m |= PassMask.Update;
            if (Overrides(t, nameof(Behaviour.OnPhysicsStep), Type.EmptyTypes)) m |= PassMask.Physics;
            if (Overrides(t, nameof(Behaviour.OnLateUpdate), Type.EmptyTypes)) m |= PassMask.Late;
            if (Overrides(t, nameof(Behaviour.OnDraw), [typeof(Rendering.DrawList)])) m |= PassMask.Draw;
            if (Overrides(t, nameof(Behaviour.OnTriggerContact), [typeof(SceneObject)])
                || Overrides(t, nameof(Behaviour.OnCollisionContact), [typeof(SceneObject)]))
                m |= PassMask.Contact;
            PassCache[t] = m;
            return m;
        }
    }

    /// <summary>
    /// Whether the type overrides the lifecycle method with exactly this signature: a behaviour may declare an
    /// unrelated overload of the same name (say OnUpdate(int)) without confusing the lookup.
    /// </summary>
    private static bool Overrides([DynamicallyAccessedMembers(LifecycleLookup)] Type t, string method, Type[] parameters)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return mi != null && mi.DeclaringType != typeof(Behaviour);
    }
}
