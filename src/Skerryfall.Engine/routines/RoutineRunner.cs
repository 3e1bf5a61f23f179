using Skerryfall.Engine.Core;
using Skerryfall.Engine.Time;

namespace Skerryfall.Engine.Routines;

/// <summary>
/// Runs the routines of one scene. Slots are reused, so starting and ending routines costs no allocation
/// beyond the routine's own iterator.
/// <para>
/// A routine that ends stays in the list, marked as no longer running, until the end of the next resume pass,
/// which sweeps out every routine ended since the last one in a single walk and only then frees their slots.
/// Ending a routine therefore costs the same with eight routines or eight thousand, the pass keeps the order in
/// which the routines were started, and a slot is never listed twice. Between passes (many starts and ends with
/// no frame run) the list is swept as soon as ended routines make half of it, so it never grows past twice the
/// routines running and their slots come back.
/// </para>
/// </summary>
internal sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _active = new();
    private readonly Stack<Routine> _free = new();
    private int _running;
    private int _ended;
    private bool _inPass;

    public RoutineRunner(Scene scene) { _scene = scene; }

    public int RunningCount => _running;

    /// <summary>Slots listed, running or ended and not yet swept out (for tests of the sweep).</summary>
    internal int ListedCount => _active.Count;

    public RoutineHandle Start(Behaviour owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.Owner.ActiveInHierarchy || owner.Removed)
        {
            _scene.Loop.Log.Warn($"routine not started: {owner.Owner.Name} is inactive");
            return RoutineHandle.None;
        }
        var r = _free.Count > 0 ? _free.Pop() : new Routine();
        r.Running = true;
        r.Owner = owner;
        r.Body = body;
        r.WaitFrame = true;
        r.DueTime = 0;
        var own = owner.Routines ??= new List<Routine>(2);
        r.OwnerIndex = own.Count;
        own.Add(r);
        _active.Add(r);
        _running++;
        var handle = new RoutineHandle(r);
        Step(r);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        var r = handle.Slot;
        if (r == null || r.Generation != handle.Generation || !r.Running) return;
        End(r);
    }

    public void StopAll(Behaviour owner)
    {
        var list = owner.Routines;
        if (list == null) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            End(list[i]);
        }
    }

    /// <summary>
    /// Resumes every routine whose wait is over, in the order they were started, then sweeps out the routines
    /// that ended since the last pass. Waits never end in the frame they began.
    /// </summary>
    public void ResumeDue()
    {
        var clock = _scene.Loop.Clock;
        var frame = clock.FrameCount;
        var time = clock.Time;
        _inPass = true;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _active[i];
            if (!r.Running || r.YieldFrame >= frame) continue;
            if (!r.WaitFrame && time + GameClock.DueSlack < r.DueTime) continue;
            Step(r);
        }
        _inPass = false;
        if (_ended > 0) Compact();
    }

    private void Step(Routine r)
    {
        var gen = r.Generation;
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            _scene.Loop.ReportException(e, $"routine on {r.Owner?.Owner.Name}");
            more = false;
        }
        if (r.Generation != gen || !r.Running) return; // stopped from inside its own step
        if (!more) { End(r); return; }
        var w = r.Body!.Current;
        var clock = _scene.Loop.Clock;
        r.YieldFrame = clock.FrameCount;
        r.WaitFrame = w.IsFrame;
        r.DueTime = clock.Time + Math.Max(0f, w.Duration);
    }

    private void End(Routine r)
    {
        if (!r.Running) return;
        r.Running = false;
        r.Generation++;
        ForgetOwner(r);
        r.Owner = null;
        r.Body = null;
        _running--;
        _ended++;
        if (!_inPass && _ended * 2 > _active.Count) Compact();
    }

    /// <summary>
    /// Takes the routine off its behaviour's list by moving the list's last routine into its place: a spawner
    /// that runs the timed return of every projectile in flight ends one as cheaply as an aircraft its salvo.
    /// The order of that list means nothing: it only says what to end with the behaviour.
    /// </summary>
    private static void ForgetOwner(Routine r)
    {
        var list = r.Owner?.Routines;
        var i = r.OwnerIndex;
        r.OwnerIndex = -1;
        if (list == null || (uint)i >= (uint)list.Count || !ReferenceEquals(list[i], r)) return;
        var last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved.OwnerIndex = i;
        list.RemoveAt(last);
    }

    private void Compact()
    {
        _ended = 0;
        var w = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Running) _active[w++] = r;
            else _free.Push(r);
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    public void Clear()
    {
        foreach (var r in _active)
        {
            if (!r.Running) continue;
            r.Running = false;
            r.Generation++;
            r.Owner = null;
            r.Body = null;
        }
        _active.Clear();
        _running = 0;
        _ended = 0;
    }
}
