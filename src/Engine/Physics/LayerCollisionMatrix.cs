namespace Engine.Physics;

/// <summary>
/// Which pairs of layers (0–31, named in <see cref="Layers"/>) make contacts with each other; symmetric, everything
/// collides by default. The physics world applies it through its broad-phase filter, so a change takes effect at the
/// next step for every body, sleeping ones included (they are woken and their stale contacts dropped).
/// Queries do not consult it: they take a layer mask. Main thread only.
/// </summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] _rows = new uint[32];

    public LayerCollisionMatrix()
    {
        Array.Fill(_rows, uint.MaxValue);
    }

    /// <summary>Raised with both layers after a pair changed.</summary>
    internal event Action<int, int>? Changed;

    /// <summary>Whether colliders on <paramref name="layerA"/> and <paramref name="layerB"/> make contacts.</summary>
    public bool Collides(int layerA, int layerB)
    {
        Check(layerA, nameof(layerA));
        Check(layerB, nameof(layerB));
        return (_rows[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>Switches contacts between the two layers off (<paramref name="ignore"/> true) or back on.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        Check(layerA, nameof(layerA));
        Check(layerB, nameof(layerB));
        if (Collides(layerA, layerB) == !ignore) return;
        if (ignore)
        {
            _rows[layerA] &= ~(1u << layerB);
            _rows[layerB] &= ~(1u << layerA);
        }
        else
        {
            _rows[layerA] |= 1u << layerB;
            _rows[layerB] |= 1u << layerA;
        }
        Changed?.Invoke(layerA, layerB);
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetCollisionMask(int layer)
    {
        Check(layer, nameof(layer));
        return unchecked((int)_rows[layer]);
    }

    /// <summary>Filter check without argument validation, for layers already known to be 0–31.</summary>
    internal bool CollidesUnchecked(int layerA, int layerB) => (_rows[layerA] & (1u << layerB)) != 0;

    private static void Check(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, layer, "A layer is 0 to 31.");
    }
}
