namespace Engine.Documents;

/// <summary>
/// What object references of one document tree are relative to: "@Path" starts at <see cref="Root"/> (the root
/// object the reference sits under), "@/Name/Path" at the document's root object called Name.
/// </summary>
internal sealed class ReferenceScope
{
    public ReferenceScope(IReadOnlyList<SceneObject> documentRoots) => DocumentRoots = documentRoots;

    /// <summary>Set once the root object exists; references are only resolved after the whole tree is built.</summary>
    public SceneObject? Root { get; set; }

    public IReadOnlyList<SceneObject> DocumentRoots { get; }
}
