using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the frame's pointers into UI events. Each frame, during input, for every pointer the backend reports (only
/// the first while multi-touch is off) it asks every live raycaster what lies under the pointer, sorts the hits (see
/// <see cref="RaycastResult"/>) and sends to the topmost hit: pointer down on the press; pointer up to what took the
/// press on the release, then a click when the release is over the same click handler and the pointer was not
/// dragged away; begin drag, drag and end drag to the nearest drag handler once the pointer moved
/// <see cref="DragThreshold"/> pixels from the press. A drag taken by another object than the pressed one (a
/// scroll view around a button) sends the pressed object its pointer up at once and cancels its click.
/// </summary>
/// <remarks>
/// Events go to the first object from the hit upwards that has an enabled handler of the kind; all such handlers on
/// it are called. A handler's exception is logged and the frame goes on. A pointer that stops being reported without
/// a release (lost by the platform) is treated as released away from everything: pointer up and end drag, no click.
/// Behaviours implementing <see cref="IRaycaster"/> are found while they are live. One per host, created with it.
/// Main thread only; dispatch does not allocate once warmed up (handlers may).
/// </remarks>
public sealed class EventSystem : EngineSystem
{
    private readonly List<IRaycaster> _raycasters = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<PointerState> _frameInput = new();
    private readonly List<int> _stale = new();
    private Scene? _watched;
    private int _frame;

    /// <summary>After the canvas layout, before everything else in the frame's input.</summary>
    public override int Order => -500;

    /// <summary>Pixels a pointer must move from its press before a drag begins; default 10.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// Raised for every handler call with the object handed the event and the pointer's data, before the call: a
    /// way for tests to see which objects one press reached. Main thread.
    /// </summary>
    public event Action<SceneObject, PointerEventData>? Delivered;

    /// <summary>When false no events are sent (pointers pressed meanwhile are picked up when it is switched back on).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The live raycasters in the order they became live. Valid until one is added or removed.</summary>
    public IReadOnlyList<IRaycaster> Raycasters
    {
        get
        {
            Watch();
            return _raycasters;
        }
    }

    /// <summary>The state of a pointer pressed now, or null.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Whether the pointer is pressed over something a raycaster reports.</summary>
    public bool IsPointerOverObject(int pointerId) => _pointers.TryGetValue(pointerId, out var d) && d.PointerCurrentRaycast.IsValid;

    /// <summary>Adds a raycaster that is not a behaviour (behaviours are found on their own). Adding twice has no effect.</summary>
    public void AddRaycaster(IRaycaster raycaster)
    {
        ArgumentNullException.ThrowIfNull(raycaster);
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    public void RemoveRaycaster(IRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>Clears <paramref name="results"/> and fills it with every live raycaster's hits for the pointer, sorted topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        Watch();
        results.Clear();
        for (int i = 0; i < _raycasters.Count; i++)
        {
            var r = _raycasters[i];
            if (r is Behaviour b && !b.IsActiveAndEnabled) continue;
            try
            {
                r.Raycast(eventData, results);
            }
            catch (Exception e)
            {
                Host.Log.Exception(e);
            }
        }
        // Insertion sort: stable for equal hits and no allocation; lists are short.
        for (int i = 1; i < results.Count; i++)
        {
            var item = results[i];
            int j = i - 1;
            while (j >= 0 && Compare(results[j], item) > 0)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = item;
        }
    }

    /// <summary>Negative when <paramref name="a"/> lies above <paramref name="b"/> (gets the events first).</summary>
    internal static int Compare(in RaycastResult a, in RaycastResult b)
    {
        if (a.Module != b.Module && a.Module != null && b.Module != null)
        {
            var ca = a.Module.EventCamera;
            var cb = b.Module.EventCamera;
            if (ca != null && cb != null && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
            int sa = a.Module.SortOrderPriority, sb = b.Module.SortOrderPriority;
            if (sa != sb) return sb.CompareTo(sa);
            int ra = a.Module.RenderOrderPriority, rb = b.Module.RenderOrderPriority;
            if (ra != rb) return rb.CompareTo(ra);
        }
        if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth && SameBatch(a.Module, b.Module)) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    private static bool SameBatch(IRaycaster? a, IRaycaster? b) =>
        a == b || (a is GraphicRaycaster ga && b is GraphicRaycaster gb && ga.SharesBatchWith(gb));

    protected internal override void OnInput()
    {
        Watch();
        if (!Enabled) return;
        _frame++;
        // Handlers may switch multi-touch or inject input: work from this frame's snapshot.
        _frameInput.Clear();
        var pointers = Host.Input.Pointers;
        for (int i = 0; i < pointers.Count; i++) _frameInput.Add(pointers[i]);
        for (int i = 0; i < _frameInput.Count; i++) ProcessPointer(_frameInput[i]);

        _stale.Clear();
        foreach (var (id, data) in _pointers)
        {
            if (data.LastSeenFrame != _frame) _stale.Add(id);
        }
        foreach (var id in _stale)
        {
            var data = _pointers[id];
            _pointers.Remove(id);
            data.PointerCurrentRaycast = default;
            ProcessRelease(data, canceled: true);
        }
    }

    protected internal override void OnShutdown()
    {
        if (_watched != null) _watched.BehaviourLiveChanged -= OnBehaviourLiveChanged;
        _watched = null;
    }

    private void ProcessPointer(PointerState input)
    {
        bool created = !_pointers.TryGetValue(input.Id, out var data);
        if (created)
        {
            data = new PointerEventData(input.Id) { Position = input.Position };
            _pointers.Add(input.Id, data);
        }
        data!.LastSeenFrame = _frame;
        bool pressed = created || input.Phase == PointerPhase.Began;
        bool canceled = input.Phase == PointerPhase.Canceled;
        bool released = canceled || input.Phase == PointerPhase.Ended;

        data.Delta = pressed ? Vector2.Zero : input.Position - data.Position;
        data.Position = input.Position;
        if (canceled)
        {
            data.PointerCurrentRaycast = default;
        }
        else
        {
            RaycastAll(data, _hits);
            data.PointerCurrentRaycast = FirstValid(_hits);
            _hits.Clear();
        }

        if (pressed) ProcessPress(data);
        if (released)
        {
            ProcessRelease(data, canceled);
            _pointers.Remove(input.Id);
        }
        else
        {
            ProcessDrag(data);
        }
    }

    private void ProcessPress(PointerEventData data)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        var pressed = ExecuteHierarchy<IPointerDownHandler>(over, data, static (h, d) => h.OnPointerDown(d))
            ?? FindHandler<IPointerClickHandler>(over);
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.ClickTime = Host.Time.UnscaledTime;
        data.PointerDrag = FindHandler<IDragHandler>(over);
    }

    private void ProcessRelease(PointerEventData data, bool canceled)
    {
        Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var over = data.PointerCurrentRaycast.SceneObject;
        var clickHandler = FindHandler<IPointerClickHandler>(over);
        if (!canceled && data.EligibleForClick && data.PointerPress != null && data.PointerPress == clickHandler)
            Execute<IPointerClickHandler>(data.PointerPress, data, static (h, d) => h.OnPointerClick(d));
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag != null && data.Dragging)
            Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving || data.PointerDrag == null) return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress != data.PointerDrag)
        {
            // The drag belongs to something else (a scroll view): the pressed control lets go and will not click.
            Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.PointerDrag != null) Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    private bool ShouldStartDrag(PointerEventData data) =>
        !data.UseDragThreshold || (data.Position - data.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;

    private static RaycastResult FirstValid(List<RaycastResult> hits)
    {
        foreach (var h in hits)
        {
            if (h.IsValid) return h;
        }
        return default;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with a live handler of kind <typeparamref name="T"/>.</summary>
    internal static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        }
        return null;
    }

    private SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    private void Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target == null || target.IsDestroyed) return;
        var comps = target.Components;
        // Handlers may add components: index loop over a list that can grow.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !IsLive(comps[i])) continue;
            Delivered?.Invoke(target, data);
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Host.Log.Exception(e);
            }
        }
    }

    private static bool HasHandler<T>(SceneObject obj) where T : class
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && IsLive(comps[i])) return true;
        }
        return false;
    }

    private static bool IsLive(Component c) =>
        c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;

    /// <summary>Follows the host's scene so raycasting behaviours are picked up as they become live.</summary>
    private void Watch()
    {
        var scene = Host.Scene;
        if (_watched == scene) return;
        if (_watched != null) _watched.BehaviourLiveChanged -= OnBehaviourLiveChanged;
        _watched = scene;
        scene.BehaviourLiveChanged += OnBehaviourLiveChanged;
        foreach (var r in scene.FindObjectsOfType<IRaycaster>())
        {
            if (r is Behaviour { IsActiveAndEnabled: true }) AddRaycaster(r);
        }
    }

    private void OnBehaviourLiveChanged(Behaviour b)
    {
        if (b is not IRaycaster r) return;
        if (b.IsActiveAndEnabled) AddRaycaster(r);
        else _raycasters.Remove(r);
    }
}
