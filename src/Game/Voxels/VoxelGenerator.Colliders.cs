using Engine;
using Engine.Physics;

public sealed partial class VoxelGenerator
{
    [ThreadStatic] private static List<BoxCollider>? t_colliders;

    private static List<BoxCollider> ColliderScratch => t_colliders ??= new List<BoxCollider>();

    // Disabled first so the old boxes leave the physics queries at once; the destroy itself waits for the end of
    // the frame. Only this class puts boxes on chunk objects, so a disabled one is already on its way out.
    partial void RemoveChunkColliders(SceneObject chunkObj)
    {
        var colliders = ColliderScratch;
        chunkObj.GetComponents(colliders);
        foreach (var collider in colliders)
        {
            if (collider.IsDestroyed || !collider.Enabled) continue;
            collider.Enabled = false;
            chunkObj.Scene?.Destroy(collider);
        }
        colliders.Clear();
    }

    // The boxes are trigger volumes while the chunk is attached: they belong to the rigid body above the grid
    // frame, take part in trigger-including queries and push nothing.
    partial void AddChunkColliders(SceneObject chunkObj, List<VoxelBox> boxes)
    {
        foreach (var box in boxes)
        {
            var collider = chunkObj.AddComponent<BoxCollider>();
            collider.IsTrigger = true;
            collider.Center = box.Center;
            collider.Size = box.Extent;
        }
    }

    /// <summary>Makes every live box collider on a chunk object solid: it now collides as part of a falling group.</summary>
    private void MakeCollidersSolid(SceneObject chunkObj)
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
