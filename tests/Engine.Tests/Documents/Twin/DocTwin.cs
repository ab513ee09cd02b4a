namespace Engine.Tests.Documents.Twin;

/// <summary>Shares its short name with <see cref="Engine.Tests.Documents.DocTwin"/>: documents must use a full name.</summary>
public sealed class DocTwin : Component
{
}
