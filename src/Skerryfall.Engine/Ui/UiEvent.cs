namespace Skerryfall.Engine.Ui;

/// <summary>A widget event that handlers are bound to.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new(1);

    public void AddListener(Action handler) => _handlers.Add(handler);
    public void RemoveListener(Action handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;

    public void Invoke()
    {
        for (var i = 0; i < _handlers.Count; i++) _handlers[i]();
    }
}

/// <summary>A widget event carrying a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new(1);

    public void AddListener(Action<T> handler) => _handlers.Add(handler);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;

    public void Invoke(T value)
    {
        for (var i = 0; i < _handlers.Count; i++) _handlers[i](value);
    }
}
