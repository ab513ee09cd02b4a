using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled switch and lifecycle callbacks, all optional overrides. The engine calls them on the
/// main thread in the fixed frame order: input and UI events → fixed steps (<see cref="FixedUpdate"/>, physics,
/// trigger reports) → <see cref="Start"/> of new behaviours → <see cref="Update"/> → frame tasks → tweens →
/// <see cref="LateUpdate"/> → render → deferred destroys.
/// </summary>
/// <remarks>
/// <see cref="Awake"/> runs once, when the object is first active in a scene (at creation or instantiation);
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> whenever the behaviour starts or stops counting as active and enabled;
/// <see cref="Start"/> once, before the behaviour's first fixed or frame update; <see cref="OnDestroy"/> once, for a
/// behaviour that was woken. An exception thrown by a callback is logged and the frame goes on.
/// </remarks>
public abstract class Behaviour : Component
{
    [Serialized("enabled")] private bool _enabled = true;
    internal List<FrameTask>? Tasks;

    /// <summary>Switches the per-frame callbacks on or off. Frame tasks keep running while disabled.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) SceneObject.Scene?.RefreshBehaviour(this);
        }
    }

    /// <summary>True while the behaviour is enabled, its object is active in a scene and it is not destroyed.</summary>
    public bool IsActiveAndEnabled => IsLive;

    internal bool IsAwake { get; set; }
    internal bool IsLive { get; set; }
    internal bool IsStarted { get; set; }
    internal bool InStartQueue { get; set; }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// After a physics step, when a pair of a trigger and another collider began to overlap and one of the two is on
    /// this object or carried by this object's rigid body; <paramref name="other"/> is the collider on the far side.
    /// </summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }

    /// <summary>After a physics step, when such a pair stopped overlapping, also because <paramref name="other"/> was disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>
    /// Starts a frame task. Its first step runs inside this call; later steps resume after <see cref="Update"/> each
    /// frame, as its yields allow (see <see cref="Wait"/>). Throws when the object is not active in a scene.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var scene = SceneObject.Scene;
        if (scene == null || !SceneObject.ActiveInHierarchy || IsDestroyed)
            throw new InvalidOperationException($"Cannot start a frame task on '{Name}' ({GetType().Name}): the object is not active in a scene.");
        var task = new FrameTask(this, routine);
        (Tasks ??= new List<FrameTask>()).Add(task);
        scene.Tasks.Start(task);
        return task;
    }

    /// <summary>Stops a task started by this behaviour; null or an ended task is ignored.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task == null || task.Owner != this) return;
        task.Stop();
    }

    /// <summary>Stops every task this behaviour started.</summary>
    public void StopAllTasks()
    {
        if (Tasks == null) return;
        foreach (var t in Tasks.ToArray()) t.Stop();
        Tasks.Clear();
    }

    /// <summary>Copies <paramref name="template"/> into the current scene; see <see cref="Scene.Instantiate(SceneObject, Transform?, bool)"/>.</summary>
    protected static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool keepWorldPose = false) =>
        Scene.RequireCurrent().Instantiate(template, parent, keepWorldPose);

    /// <summary>Copies the object owning <paramref name="template"/> and returns the copy's matching component.</summary>
    protected static T Instantiate<T>(T template, Transform? parent = null, bool keepWorldPose = false) where T : Component =>
        Scene.RequireCurrent().Instantiate(template, parent, keepWorldPose);

    /// <summary>Destroys an object at the end of the frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    protected static void Destroy(SceneObject? obj, float delaySeconds = 0f) => Scene.Current?.Destroy(obj, delaySeconds);

    /// <summary>Destroys a component at the end of the frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    protected static void Destroy(Component? component, float delaySeconds = 0f) => Scene.Current?.Destroy(component, delaySeconds);
}
