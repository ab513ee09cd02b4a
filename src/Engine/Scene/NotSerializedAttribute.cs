namespace Engine;

/// <summary>Keeps a public field out of documents and out of template copies; it keeps its initial value.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class NotSerializedAttribute : Attribute
{
}
