namespace Skerryfall.Engine.Ui;

/// <summary>
/// A widget event that handlers are bound to. A handler may add or remove handlers (itself too) while the
/// event runs: removed ones are not called any more, added ones hear the next event.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action?> _handlers = new(1);
    private int _running;
    private bool _holes;

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveListener(Action handler)
    {
        var i = _handlers.IndexOf(handler);
        if (i < 0) return;
        if (_running > 0) { _handlers[i] = null; _holes = true; }
        else _handlers.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        if (_running > 0)
        {
            for (var i = 0; i < _handlers.Count; i++) _handlers[i] = null;
            _holes = true;
        }
        else _handlers.Clear();
    }

    public int ListenerCount
    {
        get { var n = 0; foreach (var h in _handlers) if (h != null) n++; return n; }
    }

    public void Invoke()
    {
        _running++;
        try
        {
            var count = _handlers.Count;
            for (var i = 0; i < count && i < _handlers.Count; i++) _handlers[i]?.Invoke();
        }
        finally
        {
            if (--_running == 0 && _holes)
            {
                _handlers.RemoveAll(static h => h == null);
                _holes = false;
            }
        }
    }
}

/// <summary>A widget event carrying a value; handlers may change the handlers while it runs, as with <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>?> _handlers = new(1);
    private int _running;
    private bool _holes;

    public void AddListener(Action<T> handler) => _handlers.Add(handler);

    public void RemoveListener(Action<T> handler)
    {
        var i = _handlers.IndexOf(handler);
        if (i < 0) return;
        if (_running > 0) { _handlers[i] = null; _holes = true; }
        else _handlers.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        if (_running > 0)
        {
            for (var i = 0; i < _handlers.Count; i++) _handlers[i] = null;
            _holes = true;
        }
        else _handlers.Clear();
    }

    public int ListenerCount
    {
        get { var n = 0; foreach (var h in _handlers) if (h != null) n++; return n; }
    }

    public void Invoke(T value)
    {
        _running++;
        try
        {
            var count = _handlers.Count;
            for (var i = 0; i < count && i < _handlers.Count; i++) _handlers[i]?.Invoke(value);
        }
        finally
        {
            if (--_running == 0 && _holes)
            {
                _handlers.RemoveAll(static h => h == null);
                _holes = false;
            }
        }
    }
}
