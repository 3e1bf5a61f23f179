namespace Skerryfall.Engine.Core;

/// <summary>
/// Scenes registered by name. Loading replaces the current scene at the end of the frame that asked for it;
/// only what lives outside scenes (the settings store, statics) survives.
/// </summary>
public sealed class SceneManager
{
    private readonly GameLoop _loop;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(GameLoop loop) { _loop = loop; }

    public Scene? Current { get; private set; }

    /// <summary>
    /// Raised when a scene is about to be built, with its name, once the scene before it is gone: what the new
    /// scene starts from (statics, the clock, random) is as it will find it.
    /// </summary>
    public event Action<string>? SceneBuilding;

    /// <summary>Raised after a new scene has been built, before its first frame.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Asks for a scene to replace the current one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _loop.Log.Error($"no scene named {name}");
            return;
        }
        _pending = name;
    }

    public string? PendingLoad => _pending;

    /// <summary>Replaces the current scene at once (host start-up and tests).</summary>
    public Scene LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"no scene named {name}", nameof(name));
        _pending = null;
        var old = Current;
        if (old != null)
        {
            _loop.RaiseSceneLeaving(old);
            old.Unload();
        }
        SceneBuilding?.Invoke(name);
        var scene = new Scene(_loop, name);
        Current = scene;
        scene.Build(builder);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void ApplyPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    /// <summary>Leaves the current scene for good (the game is quitting).</summary>
    public void UnloadCurrent()
    {
        var old = Current;
        if (old == null) return;
        _loop.RaiseSceneLeaving(old);
        old.Unload();
        Current = null;
    }
}
