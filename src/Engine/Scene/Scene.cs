namespace Engine;

/// <summary>
/// The live scene of an engine host: its root objects, the behaviours that receive callbacks, their frame tasks and
/// the queue of pending destroys. Main thread only.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly EngineHost _host;

    internal Scene(EngineHost host)
    {
        _host = host;
        Tasks = new FrameTaskScheduler(host);
    }

    /// <summary>The scene of the engine host running on this thread, or null outside any host.</summary>
    public static Scene? Current => EngineHost.Current?.Scene;

    internal static Scene RequireCurrent() => Current ?? throw new InvalidOperationException("No engine host is running on this thread.");

    internal FrameTaskScheduler Tasks { get; }

    internal EngineHost Host => _host;

    /// <summary>Root objects in order. Valid until the scene changes.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised when an object is destroyed (after its behaviours' OnDestroy); engine systems drop what they held for it.</summary>
    public event Action<SceneObject>? ObjectDestroyed;

    /// <summary>Raised when a component is destroyed on its own or with its object.</summary>
    public event Action<Component>? ComponentDestroyed;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Keeps a root object (and everything below it) alive when another scene document is loaded.</summary>
    public void DontDestroyOnLoad(SceneObject obj) => obj.Transform.Root.SceneObject.DontDestroyOnLoad = true;

    /// <summary>The first root object with this name, or an object at a slash path from a root ("Ui/Canvas/Retry").</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in _roots)
        {
            if (r.IsDestroyed || r.Name != parts[0]) continue;
            if (parts.Length == 1) return r;
            var t = r.Transform.Find(parts[1]);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>First component of type <typeparamref name="T"/> anywhere in the scene, depth first from the roots.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, depth first from the roots.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Destroys every root not kept with <see cref="DontDestroyOnLoad"/>, at once.</summary>
    internal void Clear()
    {
        foreach (var r in _roots.ToArray())
        {
            if (!r.DontDestroyOnLoad) DestroyNow(r);
        }
    }
}
