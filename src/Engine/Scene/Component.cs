namespace Engine;

/// <summary>
/// A piece of data or behaviour attached to a <see cref="Engine.SceneObject"/>. Components are created through
/// <see cref="SceneObject.AddComponent{T}"/> (or by the document loader) and need a parameterless constructor.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The owning object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>True once <see cref="Scene.Destroy(Component, float)"/> (or the object's destruction) has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsAttached => _sceneObject != null;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>Called right after the component has been attached, before any lifecycle callback; engine components hook their set-up here.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component is destroyed (after OnDisable/OnDestroy of behaviours).</summary>
    internal virtual void OnDetached() { }

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
