namespace Skerryfall.Engine.Ui;

/// <summary>
/// A widget event that handlers are bound to. A handler may add or remove handlers (itself too) while the
/// event runs: removed ones are not called any more, added ones hear the next event.
/// </summary>
public sealed class UiEvent
{
    private readonly HandlerList<Action> _handlers = new();

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public int ListenerCount => _handlers.LiveCount;

    public void Invoke()
    {
        var count = _handlers.Begin();
        try
        {
            for (var i = 0; i < count && i < _handlers.Count; i++) _handlers[i]?.Invoke();
        }
        finally
        {
            _handlers.End();
        }
    }
}

/// <summary>A widget event carrying a value; handlers may change the handlers while it runs, as with <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly HandlerList<Action<T>> _handlers = new();

    public void AddListener(Action<T> handler) => _handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public int ListenerCount => _handlers.LiveCount;

    public void Invoke(T value)
    {
        var count = _handlers.Begin();
        try
        {
            for (var i = 0; i < count && i < _handlers.Count; i++) _handlers[i]?.Invoke(value);
        }
        finally
        {
            _handlers.End();
        }
    }
}

/// <summary>
/// The handlers of an event. While the event runs, a removed handler leaves a hole (so the walk's indexes stay
/// valid and it is not called any more); the holes close when the outermost run ends.
/// </summary>
internal sealed class HandlerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate?> _handlers = new(1);
    private int _running;
    private bool _holes;

    public int Count => _handlers.Count;

    public TDelegate? this[int index] => _handlers[index];

    public int LiveCount
    {
        get { var n = 0; foreach (var h in _handlers) if (h != null) n++; return n; }
    }

    public void Add(TDelegate handler) => _handlers.Add(handler);

    public void Remove(TDelegate handler)
    {
        var i = _handlers.IndexOf(handler);
        if (i < 0) return;
        if (_running > 0) { _handlers[i] = null; _holes = true; }
        else _handlers.RemoveAt(i);
    }

    public void Clear()
    {
        if (_running > 0)
        {
            for (var i = 0; i < _handlers.Count; i++) _handlers[i] = null;
            _holes = true;
        }
        else _handlers.Clear();
    }

    /// <summary>Starts a run; returns how many handlers it calls (those added during the run wait for the next).</summary>
    public int Begin()
    {
        _running++;
        return _handlers.Count;
    }

    public void End()
    {
        if (--_running == 0 && _holes)
        {
            _handlers.RemoveAll(static h => h == null);
            _holes = false;
        }
    }
}
