namespace Engine;

/// <summary>
/// An authored data object of one settings type, loaded from a plain document whose fields are this type's
/// serialized fields. Shared read-only after loading.
/// </summary>
public abstract class SettingsAsset : Asset
{
}
