using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The project's physics settings as a settings document: gravity, threading, whether queries hit triggers and the
/// layer pairs that make no contacts (the collision matrix; every other pair collides). Apply it to a world with
/// <see cref="PhysicsWorld.Apply"/> at start-up. Layer pairs name layers of the <see cref="Layers"/> table, written
/// "A/B" (for example "Robot/Debris").
/// </summary>
public sealed class PhysicsSettings : SettingsAsset
{
    /// <summary>World units per second squared.</summary>
    [Serialized("gravity")] public Vector3 Gravity = new(0, -9.81f, 0);

    [Serialized("multithreaded")] public bool Multithreaded;

    [Serialized("queriesHitTriggers")] public bool QueriesHitTriggers = true;

    /// <summary>Pairs of layer names, "A/B", that do not collide.</summary>
    [Serialized("ignoredLayerPairs")] public string[] IgnoredLayerPairs = [];

    /// <summary>The ignored pairs as layer indices; throws, naming the entry, for a malformed pair or an unknown layer.</summary>
    public IEnumerable<(int LayerA, int LayerB)> ResolveIgnoredPairs()
    {
        var pairs = new List<(int, int)>();
        for (int i = 0; i < IgnoredLayerPairs.Length; i++)
        {
            var entry = IgnoredLayerPairs[i] ?? string.Empty;
            var parts = entry.Split('/');
            if (parts.Length != 2)
                throw new FormatException($"PhysicsSettings '{Name}': ignoredLayerPairs[{i}] is \"{entry}\"; write a pair of layer names as \"A/B\".");
            pairs.Add((Resolve(parts[0].Trim(), i, entry), Resolve(parts[1].Trim(), i, entry)));
        }
        return pairs;
    }

    private int Resolve(string layer, int index, string entry)
    {
        int found = Layers.NameToLayer(layer);
        return found >= 0 ? found
            : throw new FormatException($"PhysicsSettings '{Name}': ignoredLayerPairs[{index}] (\"{entry}\") names no layer \"{layer}\".");
    }
}
