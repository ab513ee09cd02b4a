namespace Engine;

/// <summary>The resource store of the host running on this thread; see <see cref="ResourceStore"/>.</summary>
public static class Resources
{
    private static ResourceStore Store => EngineHost.RequireCurrent().Resources;

    public static T? Load<T>(string path) where T : class => Store.Load<T>(path);
    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class => Store.LoadAsync<T>(path);
    public static void UnloadUnusedAssets() => Store.UnloadUnusedAssets();
}
