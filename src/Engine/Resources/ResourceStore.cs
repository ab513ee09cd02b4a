namespace Engine;

/// <summary>
/// The resource store: assets read by path without extension from the assets folder ("Vox/robot_head" →
/// assets/Vox/robot_head.vox), cached and shared. A missing asset gives null and the caller logs its own warning;
/// a malformed one gives null with an error logged that names the file and what is wrong.
/// </summary>
/// <remarks>Main thread only. Paths use forward slashes and may not leave the assets folder.</remarks>
public sealed class ResourceStore
{
    private readonly EngineHost _host;
    private readonly List<IAssetLoader> _loaders = new();
    private readonly Dictionary<(string, Type), object> _cache = new();
    private readonly Dictionary<(string, Type), WeakReference<object>> _released = new();

    internal ResourceStore(EngineHost host, string root)
    {
        _host = host;
        Root = Path.GetFullPath(root);
        _loaders.Add(new BuiltInLoaders.Text());
        _loaders.Add(new BuiltInLoaders.Bytes());
        var documents = new Documents.DocumentLoader(this, host.Log);
        AddLoader(documents);
        SceneLoader = documents;
        _loaders.Add(new AudioClipLoader());
        _loaders.Add(new UI.ImageAssetLoader());
    }

    /// <summary>Absolute path of the assets folder.</summary>
    public string Root { get; }

    /// <summary>
    /// Raised for each asset the store lets go of (<see cref="Release"/>, <see cref="UnloadUnusedAssets"/>), so a
    /// backend can free what it made from it (sounds, GPU copies) once nothing plays or shows it. The asset may still be
    /// referenced and handed out again by a later load.
    /// </summary>
    public event Action<object>? AssetReleased;

    /// <summary>Loads scene documents into a scene; set by the document loader.</summary>
    public ISceneDocumentLoader? SceneLoader { get; set; }

    /// <summary>Adds a loader; loaders added later are tried first.</summary>
    public void AddLoader(IAssetLoader loader) => _loaders.Insert(0, loader);

    /// <summary>The asset at <paramref name="path"/> as <typeparamref name="T"/>, or null when there is none (or it is malformed: logged).</summary>
    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/> of a type given at run time; see <see cref="Load{T}"/>.</summary>
    public object? Load(string path, Type type)
    {
        if (!IsValidPath(path, out string why))
        {
            _host.Log.Error($"Resources: '{path}' is not a resource path: {why}.");
            return null;
        }
        var key = (path, type);
        if (_cache.TryGetValue(key, out var cached)) return cached;
        if (_released.TryGetValue(key, out var weak))
        {
            _released.Remove(key);
            if (weak.TryGetTarget(out var alive))
            {
                _cache[key] = alive;
                return alive;
            }
        }

        foreach (var loader in _loaders)
        {
            if (!loader.CanLoad(type)) continue;
            foreach (var ext in loader.Extensions)
            {
                string file = FilePathOf(path, ext);
                if (!File.Exists(file)) continue;
                try
                {
                    var asset = loader.Load(this, path, file, type);
                    if (asset is Asset a)
                    {
                        a.ResourcePath = path;
                        if (string.IsNullOrEmpty(a.Name)) a.Name = LastSegment(path);
                    }
                    _cache[key] = asset;
                    return asset;
                }
                catch (AssetLoadException e)
                {
                    _host.Log.Error(e.Message);
                    return null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _host.Log.Error($"{file}: cannot be read: {e.Message}");
                    return null;
                }
            }
        }
        return null;
    }

    /// <summary>Starts loading <paramref name="path"/>; the request completes on the main thread at the start of a later frame.</summary>
    public ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        var request = new ResourceRequest<T>(path);
        _host.MainThread.Post(() => request.Complete(Load<T>(path)));
        return request;
    }

    /// <summary>
    /// Lets go of every cached asset that nothing else references: a later load of such a path reads the file again,
    /// while assets still in use are handed back as the same objects.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        foreach (var (k, v) in _cache) _released[k] = new WeakReference<object>(v);
        var released = AssetReleased == null ? null : new List<object>(_cache.Values);
        _cache.Clear();
        if (released != null)
        {
            foreach (var asset in released) AssetReleased!(asset);
        }
    }

    /// <summary>
    /// Lets go of one cached asset, as <see cref="UnloadUnusedAssets"/> does for all: a later load of its path hands
    /// back the same object while something still references it, else reads the file again. Null or an asset the store
    /// does not hold is ignored.
    /// </summary>
    public void Release(object? asset)
    {
        if (asset == null) return;
        List<(string, Type)>? keys = null;
        foreach (var (k, v) in _cache)
        {
            if (ReferenceEquals(v, asset)) (keys ??= new()).Add(k);
        }
        if (keys == null) return;
        foreach (var k in keys)
        {
            _cache.Remove(k);
            _released[k] = new WeakReference<object>(asset);
        }
        AssetReleased?.Invoke(asset);
    }

    /// <summary>Whether a file for <paramref name="path"/> with any known extension exists.</summary>
    public bool Exists(string path)
    {
        if (!IsValidPath(path, out _)) return false;
        foreach (var loader in _loaders)
        {
            foreach (var ext in loader.Extensions)
            {
                if (File.Exists(FilePathOf(path, ext))) return true;
            }
        }
        return false;
    }

    /// <summary>The file a path with an extension maps to.</summary>
    public string FilePathOf(string path, string extension) => Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar) + extension);

    internal bool LoadSceneInto(Scene scene, string path)
    {
        if (SceneLoader == null)
        {
            _host.Log.Error($"Resources: no scene loader is installed to load '{path}'.");
            return false;
        }
        return SceneLoader.LoadInto(scene, path);
    }

    /// <summary>Resource paths are relative, slash-separated, and never climb out of the assets folder.</summary>
    public static bool IsValidPath(string path, out string why)
    {
        why = string.Empty;
        if (string.IsNullOrWhiteSpace(path)) { why = "it is empty"; return false; }
        if (path.StartsWith('/') || path.StartsWith('\\') || Path.IsPathRooted(path)) { why = "it is absolute"; return false; }
        foreach (var part in path.Split('/', '\\'))
        {
            if (part == ".." || part == ".") { why = "it contains '.' or '..'"; return false; }
            if (part.Length == 0) { why = "it has an empty segment"; return false; }
        }
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || path.Contains('\0')) { why = "it contains invalid characters"; return false; }
        return true;
    }

    /// <summary>The nearest "assets" folder at or above the working directory, else next to the executable, else "assets".</summary>
    public static string FindAssetsRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "assets");
    }

    private static string LastSegment(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}
