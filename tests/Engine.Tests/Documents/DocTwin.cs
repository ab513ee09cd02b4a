namespace Engine.Tests.Documents;

/// <summary>Shares its short name with <see cref="Twin.DocTwin"/>: documents must use a full name.</summary>
public sealed class DocTwin : Component
{
}
