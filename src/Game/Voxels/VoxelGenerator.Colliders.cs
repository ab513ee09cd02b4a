using Engine;
using Engine.Physics;

public sealed partial class VoxelGenerator
{
    [ThreadStatic] private static List<BoxCollider>? t_colliders;

    private static List<BoxCollider> ColliderScratch => t_colliders ??= new List<BoxCollider>();

    /// <summary>
    /// Makes the live box colliders of a chunk object exactly <paramref name="boxes"/> (centre and size in grid units),
    /// as trigger volumes: while the chunk is attached its boxes belong to the rigid body above the grid frame, take
    /// part in trigger-including queries and push nothing.
    /// </summary>
    /// <remarks>
    /// A rebuild after a hit reuses the chunk's existing colliders for the new boxes and adds only the missing ones;
    /// surplus colliders are disabled at once (so they leave the physics queries before the next one) and destroyed
    /// at the end of the frame. Making and registering fresh components for every box of every touched chunk cost a
    /// strike more than all the rest of its work, and a collider that only changes shape keeps its place in the
    /// physics world. Only this class puts colliders on chunk objects, so a disabled one is already on its way out.
    /// </remarks>
    private static void SetChunkColliders(SceneObject chunkObj, List<VoxelBox> boxes)
    {
        var colliders = ColliderScratch;
        chunkObj.GetComponents(colliders);
        int used = 0;
        foreach (var collider in colliders)
        {
            if (collider.IsDestroyed || !collider.Enabled) continue;
            if (used < boxes.Count)
            {
                Place(collider, boxes[used++]);
            }
            else
            {
                collider.Enabled = false;
                chunkObj.Scene?.Destroy(collider);
            }
        }
        colliders.Clear();
        for (; used < boxes.Count; used++) Place(chunkObj.AddComponent<BoxCollider>(), boxes[used]);
    }

    private static void Place(BoxCollider collider, VoxelBox box)
    {
        collider.IsTrigger = true;
        var center = box.Center;
        var size = box.Extent;
        // Unchanged boxes are left alone, so their compound is not marked for a rebuild.
        if (collider.Center != center) collider.Center = center;
        if (collider.Size != size) collider.Size = size;
    }

    /// <summary>Makes every live box collider on a chunk object solid: it now collides as part of a falling group.</summary>
    private static void MakeCollidersSolid(SceneObject chunkObj)
    {
        var colliders = ColliderScratch;
        chunkObj.GetComponents(colliders);
        foreach (var collider in colliders)
        {
            if (!collider.IsDestroyed && collider.Enabled) collider.IsTrigger = false;
        }
        colliders.Clear();
    }
}
