namespace Engine;

/// <summary>
/// A node of the scene graph: a name, an active flag, a physics layer (0–31), a <see cref="Engine.Transform"/> and
/// a list of components. An object belongs to at most one <see cref="Engine.Scene"/>; objects in no scene are
/// templates (their behaviours get no callbacks until a copy is instantiated into a scene).
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private Transform _transform;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an object at the root of the current scene (of the engine host on this thread), or in no scene when there is none.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, Scene.Current)
    {
    }

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        Scene = scene;
        _activeInHierarchy = scene != null;
        scene?.AddRoot(this);
    }

    /// <summary>Creates an object in no scene, as the root of a template built in code.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null);

    public string Name { get; set; }

    /// <summary>A free-form tag for look-ups; empty by default.</summary>
    public string Tag { get; set; } = string.Empty;

    public Transform Transform => _transform;

    /// <summary>The scene this object lives in, or null for a template.</summary>
    public Scene? Scene { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Physics layer index, 0–31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised after <see cref="Layer"/> changes; the physics world listens to refresh filtering.</summary>
    internal event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active and the object is in a scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    internal bool DontDestroyOnLoad { get; set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Activates or deactivates the object. Deactivating switches off every behaviour below it and stops their frame tasks;
    /// activating wakes and switches on behaviours that now count as active.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = _activeInHierarchy;
        _activeSelf = active;
        RefreshActiveInHierarchy(was);
    }

    /// <summary>
    /// Adds a component of type <typeparamref name="T"/>. Adding a <see cref="Engine.Transform"/> subtype replaces the
    /// plain transform (keeping pose, parent and children). A behaviour on an active object in a scene is woken at once.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component by type; see <see cref="AddComponent{T}"/>.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{Name}'.");

        var component = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(component);
        return component;
    }

    internal void AddComponentInstance(Component component)
    {
        if (component is Transform t)
        {
            if (_transform.GetType() != typeof(Transform))
                throw new InvalidOperationException($"'{Name}' already has a {_transform.GetType().Name}.");
            t.Attach(this);
            t.AdoptHierarchyFrom(_transform);
            _components[0] = t;
            _transform.IsDestroyed = true;
            _transform = t;
            t.OnAttached();
            return;
        }

        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour b)
        {
            if (BehaviourTypeInfo.Get(b.GetType()).HasTriggerCallbacks) TriggerListeners++;
            Scene?.OnBehaviourAdded(b);
        }
    }

    internal void RemoveComponentInstance(Component component)
    {
        if (_components.Remove(component) && component is Behaviour b && BehaviourTypeInfo.Get(b.GetType()).HasTriggerCallbacks) TriggerListeners--;
    }

    /// <summary>
    /// How many of the object's behaviours override a trigger callback: the trigger pass tells an object without any
    /// nothing, and a voxel chunk's object holds dozens of colliders and no behaviour.
    /// </summary>
    internal int TriggerListeners { get; private set; }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/> (not cleared).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed) results.Add(match);
        }
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or its ancestors (self first).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && Scene != null && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsEffectivelyActive()) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in _transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Appends the components of type <typeparamref name="T"/> on this object and below it (depth first) to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsEffectivelyActive()) return;
        GetComponents(results);
        foreach (var child in _transform.Children) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Templates (objects in no scene) count their own active flags only, so look-ups on a template see what an
    /// instance of it would see.
    /// </summary>
    private bool IsEffectivelyActive()
    {
        if (Scene != null) return _activeInHierarchy;
        for (var t = _transform; t != null; t = t.Parent)
        {
            if (!t.SceneObject._activeSelf) return false;
        }
        return true;
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _transform.Children) c.SceneObject.MoveToScene(scene);
    }

    /// <summary>Recomputes the active-in-hierarchy flag below this object and runs the resulting enable/disable callbacks.</summary>
    internal void RefreshActiveInHierarchy(bool wasActive)
    {
        bool now = Scene != null && _activeSelf && (_transform.Parent == null || _transform.Parent.SceneObject._activeInHierarchy);
        if (now == wasActive && now == _activeInHierarchy)
        {
            // Still need to visit children whose scene membership may have changed.
            foreach (var c in _transform.Children) c.SceneObject.RefreshActiveInHierarchy(c.SceneObject._activeInHierarchy);
            return;
        }
        _activeInHierarchy = now;
        if (!now) Scene?.OnObjectDeactivating(this);
        Scene?.OnObjectActiveChanged(this);
        // Children may hold a list that changes while callbacks run: take a snapshot.
        var children = _transform.Children.Count == 0 ? Array.Empty<Transform>() : _transform.Children.ToArray();
        foreach (var c in children)
        {
            var o = c.SceneObject;
            o.RefreshActiveInHierarchy(o._activeInHierarchy);
        }
    }

    public override string ToString() => Name;
}
