using System.Globalization;
using System.Text;

namespace Engine.Replay;

/// <summary>
/// Takes the state a replay is checked on (every active rigid body's world pose, by its scene path, plus the counts
/// of the probes) and compares two of them value by value, exactly: a replay reproduces its recording bit for bit,
/// so any difference is a divergence.
/// </summary>
/// <remarks>Main thread only, between frames.</remarks>
public sealed class StateChecksum
{
    private readonly IReadOnlyList<IStateProbe> _probes;

    // A session takes the same names at every checkpoint: a recording keeps one copy of each.
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    public StateChecksum(IEnumerable<IStateProbe>? probes = null) => _probes = probes?.ToArray() ?? [];

    /// <summary>The state of <paramref name="host"/>'s scene after frame <paramref name="frame"/>.</summary>
    public StateSnapshot Take(EngineHost host, int frame)
    {
        ArgumentNullException.ThrowIfNull(host);
        var bodies = new List<BodyPose>();
        foreach (var body in host.Scene.FindObjectsOfType<Physics.Rigidbody>())
        {
            var t = body.Transform;
            bodies.Add(new BodyPose(Shared(PathOf(t)), t.Position, t.Rotation));
        }
        var counts = new List<StateCount>();
        foreach (var probe in _probes) probe.AddCounts(host, counts);
        for (int i = 0; i < counts.Count; i++) counts[i] = counts[i] with { Subject = Shared(counts[i].Subject), Quantity = Shared(counts[i].Quantity) };
        return new StateSnapshot(frame, bodies, counts);
    }

    private string Shared(string name)
    {
        if (_names.TryGetValue(name, out var shared)) return shared;
        _names[name] = name;
        return name;
    }

    /// <summary>
    /// The first difference between a recorded checkpoint and the replay's state at the same frame, or null when
    /// they agree: bodies are compared in order (a body missing on either side is a difference), then the counts.
    /// </summary>
    public static StateDivergence? Compare(StateSnapshot recorded, StateSnapshot replayed)
    {
        ArgumentNullException.ThrowIfNull(recorded);
        ArgumentNullException.ThrowIfNull(replayed);
        int frame = recorded.Frame;
        int bodies = Math.Max(recorded.Bodies.Count, replayed.Bodies.Count);
        for (int i = 0; i < bodies; i++)
        {
            if (i >= replayed.Bodies.Count) return new(frame, $"body '{recorded.Bodies[i].Path}'", "presence", "present", "missing");
            if (i >= recorded.Bodies.Count) return new(frame, $"body '{replayed.Bodies[i].Path}'", "presence", "missing", "present");
            var a = recorded.Bodies[i];
            var b = replayed.Bodies[i];
            if (a.Path != b.Path) return new(frame, $"body {i + 1}", "path", $"'{a.Path}'", $"'{b.Path}'");
            var d = ComparePose(frame, a, b);
            if (d != null) return d;
        }
        int counts = Math.Max(recorded.Counts.Count, replayed.Counts.Count);
        for (int i = 0; i < counts; i++)
        {
            if (i >= replayed.Counts.Count) return new(frame, $"'{recorded.Counts[i].Subject}'", recorded.Counts[i].Quantity, "present", "missing");
            if (i >= recorded.Counts.Count) return new(frame, $"'{replayed.Counts[i].Subject}'", replayed.Counts[i].Quantity, "missing", "present");
            var a = recorded.Counts[i];
            var b = replayed.Counts[i];
            if (a.Subject != b.Subject || a.Quantity != b.Quantity)
                return new(frame, $"count {i + 1}", "name", $"'{a.Subject}' {a.Quantity}", $"'{b.Subject}' {b.Quantity}");
            if (a.Value != b.Value) return new(frame, $"'{a.Subject}'", a.Quantity, Text(a.Value), Text(b.Value));
        }
        return null;
    }

    private static StateDivergence? ComparePose(int frame, BodyPose a, BodyPose b)
    {
        Span<float> x = [a.Position.X, a.Position.Y, a.Position.Z, a.Rotation.X, a.Rotation.Y, a.Rotation.Z, a.Rotation.W];
        Span<float> y = [b.Position.X, b.Position.Y, b.Position.Z, b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W];
        for (int k = 0; k < x.Length; k++)
        {
            if (BitConverter.SingleToInt32Bits(x[k]) != BitConverter.SingleToInt32Bits(y[k]))
                return new(frame, $"body '{a.Path}'", PoseValueNames[k], Text(x[k]), Text(y[k]));
        }
        return null;
    }

    private static readonly string[] PoseValueNames = ["position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z", "rotation.w"];

    private static string Text(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The object's names from its root down, joined by '/'; a name shared by earlier siblings gets its place among
    /// them ("Chunk[2]"), so every path names one object.
    /// </summary>
    public static string PathOf(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var path = new StringBuilder(128); // room for a robot part's path, so that it is built in one piece
        Append(path, transform);
        return path.ToString();
    }

    private static void Append(StringBuilder path, Transform t)
    {
        var parent = t.Parent;
        if (parent != null)
        {
            Append(path, parent);
            path.Append('/');
        }
        string name = t.SceneObject.Name;
        path.Append(name);
        // Counted by index over the live lists: a checkpoint names every body, and copying the scene's roots (or
        // boxing an enumerator) for each name made a checkpoint allocate several times what it keeps.
        int same = 0;
        if (parent != null)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var s = parent.GetChild(i);
                if (s == t) break;
                if (s.SceneObject.Name == name) same++;
            }
        }
        else if (t.SceneObject.Scene is { } scene)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var s = roots[i];
                if (s == t.SceneObject) break;
                if (s.Name == name) same++;
            }
        }
        if (same > 0) path.Append('[').Append(same).Append(']');
    }
}
