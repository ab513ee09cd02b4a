namespace Engine;

/// <summary>Builds a scene from a scene document of the resource store.</summary>
public interface ISceneDocumentLoader
{
    /// <summary>Adds the document's objects to <paramref name="scene"/>; false (with the error logged) when it cannot be loaded.</summary>
    bool LoadInto(Scene scene, string resourcePath);
}
