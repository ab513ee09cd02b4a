namespace Engine.Documents;

/// <summary>
/// The prefixes of asset references ("vox:Vox/robot_head") and the asset type each stands for. Types that live in
/// other engine parts (clips, sprites, textures) are found by name, so their loaders work without this table knowing them.
/// </summary>
internal static class AssetPrefixes
{
    private static readonly (string Prefix, Type? Known, string[] Names)[] Table =
    [
        ("vox", typeof(BytesAsset), []),
        ("bytes", typeof(BytesAsset), []),
        ("text", typeof(TextAsset), []),
        ("template", typeof(SceneObject), []),
        ("settings", typeof(SettingsAsset), []),
        ("material", typeof(Material), []),
        ("mesh", typeof(Mesh), []),
        ("clip", null, ["AudioClip"]),
        ("sprite", null, ["Sprite"]),
        ("texture", null, ["Texture", "Texture2D"]),
    ];

    private static readonly Type[] EngineAssetTypes = typeof(Asset).Assembly.GetTypes().Where(t => typeof(Asset).IsAssignableFrom(t)).ToArray();

    /// <summary>All prefixes, for messages.</summary>
    public static string Known => string.Join(", ", Table.Select(e => e.Prefix + ":"));

    /// <summary>Whether <paramref name="prefix"/> (without the colon) is a known prefix.</summary>
    public static bool IsKnown(string prefix) => Table.Any(e => e.Prefix == prefix);

    /// <summary>
    /// The asset type of a known prefix; false with <paramref name="error"/> when the engine part that defines it is
    /// not loaded (no "AudioClip" type, say).
    /// </summary>
    public static bool TryGetType(string prefix, out Type type, out string error)
    {
        error = string.Empty;
        type = typeof(Asset);
        foreach (var (p, known, names) in Table)
        {
            if (p != prefix) continue;
            if (known != null)
            {
                type = known;
                return true;
            }
            foreach (var n in names)
            {
                // The engine's own type wins, so a game type of the same name cannot make the prefix ambiguous.
                var own = EngineAssetTypes.FirstOrDefault(t => t.Name == n);
                if (own != null)
                {
                    type = own;
                    return true;
                }
                if (DocumentTypes.TryResolve(n, typeof(Asset), "asset type", out type, out _)) return true;
            }
            error = $"no asset type {string.Join(" or ", names)} is loaded for '{prefix}:' references";
            return false;
        }
        error = $"unknown asset prefix '{prefix}:' (known: {Known})";
        return false;
    }
}
