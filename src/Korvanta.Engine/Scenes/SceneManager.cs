namespace Korvanta.Engine;

/// <summary>Progress of an asynchronous scene load. It completes on a later frame; the caller does not wait.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) { SceneName = sceneName; }
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.5f;
    /// <summary>Raised once the new scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;
    internal void Complete() { IsDone = true; Completed?.Invoke(this); }
}

/// <summary>
/// Scenes registered by name, with a build order. Loading a scene destroys every object of the previous one
/// except those kept across loads, then runs the scene's builder, which creates its objects.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly Dictionary<string, Action> _builders = new();
    private readonly List<string> _buildOrder = new();
    private readonly List<GameObject> _sceneRoots = new();
    private readonly List<GameObject> _persistentRoots = new();
    private readonly Queue<(SceneLoadOperation op, int frame)> _pending = new();
    private bool _loading;

    internal SceneManager(GameHost host) { _host = host; }

    /// <summary>Name of the active scene; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneBuildIndex => _buildOrder.IndexOf(ActiveSceneName);
    public IReadOnlyList<string> BuildOrder => _buildOrder;
    public bool IsLoading => _pending.Count > 0;

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<string>? SceneLoaded;
    /// <summary>Raised before the objects of the leaving scene are destroyed.</summary>
    public event Action<string>? SceneUnloading;

    public void Register(string name, Action build)
    {
        if (!_builders.ContainsKey(name)) _buildOrder.Add(name);
        _builders[name] = build;
    }

    public bool Exists(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene now. An unknown name is logged and nothing changes.</summary>
    public bool LoadScene(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            Log.Error($"scene '{name}' does not exist; staying in '{ActiveSceneName}'");
            return false;
        }
        if (_loading) { Log.Warning($"scene '{name}' requested while a scene is being built; it loads next frame"); LoadSceneAsync(name); return true; }
        _loading = true;
        try
        {
            if (ActiveSceneName != "") SceneUnloading?.Invoke(ActiveSceneName);
            foreach (var root in _sceneRoots.ToArray())
                if (!root.IsPersistent) GameObject.Destroy(root);
            _sceneRoots.RemoveAll(r => r.IsDestroyed);
            foreach (var r in _sceneRoots.Where(r => r.IsPersistent).ToArray()) { _sceneRoots.Remove(r); if (!_persistentRoots.Contains(r)) _persistentRoots.Add(r); }
            _host.Timers.CancelDestroyedOwners();
            ActiveSceneName = name;
            // each scene lights itself: the last scene's sky, ambient light and fog do not carry over
            _host.GetService<Rendering.RenderSettings>()?.Reset();
            try { build(); }
            catch (Exception e) { Log.Error($"building scene '{name}' failed: {e}"); }
        }
        finally { _loading = false; }
        Log.Info($"scene loaded: {name}");
        SceneLoaded?.Invoke(name);
        return true;
    }

    /// <summary>Starts loading a scene; it becomes active on a later frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        _pending.Enqueue((op, (int)_host.Time.FrameCount));
        return op;
    }

    public bool LoadScene(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _buildOrder.Count ? LoadScene(_buildOrder[buildIndex]) : Fail($"no scene at build index {buildIndex}");

    public void ReloadActiveScene() => LoadScene(ActiveSceneName);

    private static bool Fail(string msg) { Log.Error(msg); return false; }

    /// <summary>Completes asynchronous loads requested on earlier frames.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        var (op, frame) = _pending.Peek();
        if (frame >= _host.Time.FrameCount) return;
        _pending.Dequeue();
        if (LoadScene(op.SceneName)) op.Complete();
        else op.IsDone = true;
    }

    internal void AddRoot(GameObject o)
    {
        if (o.IsPersistent) _persistentRoots.Add(o); else _sceneRoots.Add(o);
    }

    internal void RemoveRoot(GameObject o) { _sceneRoots.Remove(o); _persistentRoots.Remove(o); }

    public IReadOnlyList<GameObject> SceneRoots => _sceneRoots;
    public IReadOnlyList<GameObject> PersistentRoots => _persistentRoots;

    /// <summary>Every object, persistent ones first, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in _persistentRoots.ToArray()) foreach (var o in r.SelfAndDescendants()) yield return o;
        foreach (var r in _sceneRoots.ToArray()) foreach (var o in r.SelfAndDescendants()) yield return o;
    }

    public GameObject? Find(string name, bool includeInactive) =>
        AllObjects().FirstOrDefault(o => o.Name == name && (includeInactive || o.ActiveInHierarchy));
}
