namespace Engine.Documents;

/// <summary>
/// The resource store's reader of JSON documents (".json"): templates (as <see cref="SceneObject"/>, or as the
/// template root's component of a requested type), <see cref="SettingsAsset"/> subtypes, <see cref="Material"/>s,
/// and scene documents for <see cref="EngineHost.LoadScene"/>. The format is described in assets/README.md.
/// </summary>
/// <remarks>
/// Main thread only. Templates are built in no scene and cached by the store; instancing copies them. A malformed
/// document never throws past the store: the error, naming the file, the JSON path and what is wrong, is logged and
/// the load gives null (a scene load gives false and leaves the scene without the document's objects).
/// </remarks>
internal sealed class DocumentLoader : IAssetLoader, ISceneDocumentLoader
{
    private readonly ResourceStore _store;
    private readonly Logger _log;
    // Resource paths being read, outermost first: a document reached again while it is being read is a cycle.
    private readonly List<string> _loading = new();

    public DocumentLoader(ResourceStore store, Logger log)
    {
        _store = store;
        _log = log;
    }

    public IReadOnlyList<string> Extensions { get; } = [".json"];

    public bool CanLoad(Type requested) =>
        requested == typeof(SceneObject) || requested == typeof(Material) ||
        typeof(Component).IsAssignableFrom(requested) || typeof(SettingsAsset).IsAssignableFrom(requested);

    public object Load(ResourceStore store, string resourcePath, string filePath, Type requested)
    {
        var reader = new DocumentReader(this, store, resourcePath, filePath);
        _loading.Add(resourcePath);
        try
        {
            return reader.Read(requested);
        }
        catch (Exception e) when (e is not AssetLoadException and not IOException and not UnauthorizedAccessException)
        {
            // A component's code (a constructor, a field of an odd type) failed: still a bad document, not a crash.
            throw new AssetLoadException($"{reader.FileLabel}: $: {e.GetType().Name}: {e.Message}", e);
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
        }
    }

    public bool LoadInto(Scene scene, string resourcePath)
    {
        if (!ResourceStore.IsValidPath(resourcePath, out string why))
        {
            _log.Error($"Resources: '{resourcePath}' is not a resource path: {why}.");
            return false;
        }
        string file = _store.FilePathOf(resourcePath, ".json");
        if (!File.Exists(file))
        {
            _log.Error($"Resources: no scene document '{resourcePath}' ({resourcePath}.json).");
            return false;
        }

        var reader = new DocumentReader(this, _store, resourcePath, file);
        List<SceneObject> roots;
        try
        {
            roots = reader.ReadScene();
        }
        catch (AssetLoadException e)
        {
            _log.Error(e.Message);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{reader.FileLabel}: cannot be read: {e.Message}");
            return false;
        }
        catch (Exception e)
        {
            _log.Error($"{reader.FileLabel}: $: {e.GetType().Name}: {e.Message}");
            return false;
        }

        // Everything is built and wired before the first Awake, as when a template is instantiated.
        foreach (var root in roots)
        {
            root.MoveToScene(scene);
            scene.AddRoot(root);
            root.RefreshActiveInHierarchy(false);
        }
        return true;
    }

    internal bool IsLoading(string resourcePath) => _loading.Contains(resourcePath);

    /// <summary>"A → B → A" from where <paramref name="resourcePath"/> was first entered.</summary>
    internal string DescribeCycle(string resourcePath)
    {
        int start = _loading.IndexOf(resourcePath);
        var chain = new List<string>();
        // A document read under a second type (a template for its root component) is entered twice in a row: show it once.
        foreach (var p in _loading.Skip(start).Append(resourcePath))
        {
            if (chain.Count == 0 || chain[^1] != p) chain.Add(p);
        }
        if (chain.Count == 1) chain.Add(resourcePath);
        return string.Join(" → ", chain);
    }
}
