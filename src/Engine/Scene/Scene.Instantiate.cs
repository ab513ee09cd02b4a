using System.Numerics;

namespace Engine;

public sealed partial class Scene
{
    /// <summary>
    /// Copies <paramref name="template"/> (a template or a live object) into this scene under <paramref name="parent"/>
    /// (null: as a root). References inside the copied hierarchy point to the copies; references outside it are kept.
    /// With <paramref name="keepWorldPose"/> the copy takes the template's world pose, otherwise its local pose
    /// relative to the new parent. Awake and OnEnable run for the copy's behaviours before this returns.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null, bool keepWorldPose = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException($"Cannot instantiate destroyed object '{template.Name}'.", nameof(template));
        var copy = new TemplateCloner().Clone(template);
        if (keepWorldPose)
        {
            copy.Transform.LocalPosition = template.Transform.Position;
            copy.Transform.LocalRotation = template.Transform.Rotation;
            copy.Transform.LocalScale = template.Transform.LossyScale;
        }
        Attach(copy, parent, keepWorldPose);
        return copy;
    }

    /// <summary>Copies <paramref name="template"/> at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = new TemplateCloner().Clone(template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        Attach(copy, parent, true);
        return copy;
    }

    /// <summary>Copies the object that owns <paramref name="template"/> and returns the copy's matching component.</summary>
    public T Instantiate<T>(T template, Transform? parent = null, bool keepWorldPose = false) where T : Component
    {
        var source = template.SceneObject;
        var copy = Instantiate(source, parent, keepWorldPose);
        return (T)FindCounterpart(source, copy, template);
    }

    private void Attach(SceneObject copy, Transform? parent, bool keepWorldPose)
    {
        if (parent != null && parent.SceneObject.Scene != this)
            throw new ArgumentException($"Parent '{parent.SceneObject.Name}' is not in this scene.", nameof(parent));
        copy.MoveToScene(this);
        if (parent == null) AddRoot(copy);
        else copy.Transform.SetParent(parent, keepWorldPose);
        copy.RefreshActiveInHierarchy(false);
    }

    private static Component FindCounterpart(SceneObject source, SceneObject copy, Component target)
    {
        // Same path of child indices and the same component index.
        var path = new Stack<int>();
        for (var t = target.Transform; t != source.Transform; t = t.Parent!) path.Push(t.GetSiblingIndex());
        var ct = copy.Transform;
        while (path.Count > 0) ct = ct.GetChild(path.Pop());
        int index = 0;
        foreach (var c in target.SceneObject.Components)
        {
            if (c == target) break;
            index++;
        }
        return ct.SceneObject.Components[index];
    }
}
