using System.Numerics;
using Engine;
using Engine.UI;

namespace Tarvo;

/// <summary>
/// Makes the whole screen one input surface and keeps a table of the pointers on it. As a raycaster of the UI event
/// system it answers every query for a point inside the screen with its own object, so pointer down and up reach it
/// wherever the screen is touched (unless a UI graphic above takes them), and the same queries tell it which
/// pointers still exist. Besides one record per pointer it keeps a main pointer that follows whichever pointer moved
/// or went down last.
/// </summary>
/// <remarks>
/// A pointer record lives from its first report until the first <see cref="ManualLateUpdate"/> of a frame in which it
/// was not reported; the owner calls that once per frame after the frame's updates. The main pointer is down from
/// any pointer's press until any pointer's release or the removal of any stale pointer, so with several fingers it
/// reflects the latest of these events; <see cref="AnyDown"/> tells whether some finger is still pressed.
/// Main thread only.
/// </remarks>
public sealed class FullScreenInputHandler : Behaviour, IRaycaster, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Id of the main pointer.</summary>
    public const int MainPointerId = int.MinValue;

    [Serialized] private Camera? attachedCamera;
    [Serialized] private float distanceFromCamera;

    private Dictionary<int, Pointer>? pointers;
    private Pointer? mainPointer;
    private readonly List<int> _staleIds = new();

    /// <summary>The camera reported as event camera; hits lie <see cref="DistanceFromCamera"/> in front of it.</summary>
    public Camera? AttachedCamera
    {
        get => attachedCamera;
        set => attachedCamera = value;
    }

    /// <summary>Distance of the hits in front of the camera, world units.</summary>
    public float DistanceFromCamera
    {
        get => distanceFromCamera;
        set => distanceFromCamera = value;
    }

    public Camera? EventCamera => attachedCamera;

    /// <summary>The main pointer (created on first use).</summary>
    public IPointer MainPointer => EnsureMainPointer();

    /// <summary>Source of the local time stamped on presses; the system clock unless a test sets it.</summary>
    internal Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    /// <summary>Whether the pointer table has been created yet.</summary>
    internal bool HasPointerTable => pointers != null;

    /// <summary>
    /// For one pointer event: a point inside the screen gets one hit on this object at the camera distance, and the
    /// pointer (and the main pointer) are recorded at the event's position for this frame. A point outside the screen
    /// adds and records nothing.
    /// </summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        var position = eventData.Position;
        if (position.X < 0f || position.X >= Screen.Width || position.Y < 0f || position.Y >= Screen.Height) return;

        Vector3 origin = Vector3.Zero, forward = Vector3.UnitZ;
        if (attachedCamera.Exists())
        {
            origin = attachedCamera!.Transform.Position;
            forward = attachedCamera.Transform.Forward;
        }
        resultAppendList.Add(new RaycastResult
        {
            SceneObject = SceneObject,
            Module = this,
            Distance = distanceFromCamera,
            Index = resultAppendList.Count,
            WorldPosition = origin + forward * distanceFromCamera,
            WorldNormal = -forward,
            ScreenPosition = position,
        });

        int frame = Time.FrameCount;
        var main = EnsureMainPointer();
        main.UpdateFrame = frame;
        main.ScreenPosition = position;
        var pointer = GetOrAddPointer(eventData.PointerId);
        pointer.UpdateFrame = frame;
        pointer.ScreenPosition = position;
    }

    /// <summary>A pointer went down on this object: it and the main pointer are down at the event's position.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var now = LocalNow();
        int frame = Time.FrameCount;
        MarkDown(GetOrAddPointer(eventData.PointerId), eventData.Position, frame, now);
        MarkDown(EnsureMainPointer(), eventData.Position, frame, now);
    }

    /// <summary>A pointer came up: it and the main pointer are no longer down. An unknown id gets a record (not down).</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        GetOrAddPointer(eventData.PointerId).Down = false;
        EnsureMainPointer().Down = false;
    }

    /// <summary>Drops the pointers not reported this frame; each removal also releases the main pointer.</summary>
    public void ManualLateUpdate()
    {
        var table = EnsureTable();
        var main = EnsureMainPointer();
        int frame = Time.FrameCount;
        _staleIds.Clear();
        foreach (var (id, pointer) in table)
        {
            if (pointer.UpdateFrame < frame) _staleIds.Add(id);
        }
        foreach (var id in _staleIds)
        {
            table.Remove(id);
            main.Down = false;
        }
        _staleIds.Clear();
    }

    /// <summary>Whether some pointer in the table is down (false before the table exists).</summary>
    public bool AnyDown()
    {
        if (pointers == null) return false;
        foreach (var p in pointers.Values)
        {
            if (p.Down) return true;
        }
        return false;
    }

    /// <summary>Every pointer in the table, in the table's order, read as the sequence is walked (the table is created now if missing).</summary>
    public IEnumerable<IPointer> GetPointers() => Walk(EnsureTable());

    /// <summary>The pointer with this id, or null.</summary>
    public IPointer? GetPointer(int id) => pointers != null && pointers.TryGetValue(id, out var p) ? p : null;

    /// <summary>A pixel position divided by the shorter screen side.</summary>
    public Vector2 NormalizePointer(Vector2 screenPosition) => Pointer.Normalize(screenPosition);

    private static IEnumerable<IPointer> Walk(Dictionary<int, Pointer> table)
    {
        foreach (var p in table.Values) yield return p;
    }

    private static void MarkDown(Pointer p, Vector2 position, int frame, DateTime now)
    {
        p.Down = true;
        p.UpdateFrame = frame;
        p.DownTime = now;
        p.ScreenPosition = position;
        p.DownScreenPosition = position;
    }

    private Dictionary<int, Pointer> EnsureTable() => pointers ??= new Dictionary<int, Pointer>();

    private Pointer EnsureMainPointer() => mainPointer ??= new Pointer(MainPointerId);

    private Pointer GetOrAddPointer(int id)
    {
        var table = EnsureTable();
        if (!table.TryGetValue(id, out var p))
        {
            p = new Pointer(id);
            table.Add(id, p);
        }
        return p;
    }
}
