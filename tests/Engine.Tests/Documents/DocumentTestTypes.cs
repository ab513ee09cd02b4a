/*
 * Supplies the components, settings assets and plain data types that the document tests name in
 * their JSON, along with a mesh loader. The loader matches JSON keys to these members, and the
 * tests compare error texts that contain type and field names, so renaming a type, field or enum
 * value here breaks documents and expected messages. Initial values matter as well, because tests
 * check what a document leaves unset. A few types exist to be refused, such as an abstract
 * component and one whose constructor throws.
 */
using System.Numerics;

namespace Engine.Tests.Documents;

public enum DocMood { Calm, Angry, Sleepy }

public sealed class DocGains
{
    /// <summary>
    /// The three defaults differ so that a partly filled object can be checked: { 'P': 60 } must
    /// give 60, 2, 3.
    /// </summary>
    public float P = 1;
    public float I = 2;
    public float D = 3;
}

public struct DocRange
{
    public float Min;
    public float Max;
}

/// <summary>A component with one field of every kind a document can set.</summary>
public sealed class DocRobot : Behaviour
{
    public float speed;
    public int count;
    public long big;
    public bool armed;
    public string label = "";
    public DocMood mood;
    public Vector2 size2;
    public Vector3 offset;
    public Vector4 tint4;
    public Quaternion turn = Quaternion.Identity;
    public Color color;
    public LayerMask hitMask;
    public DocGains gains = new();
    public DocRange range;
    public float? optional;
    public int[] numbers = [];
    public List<string> names = new();
    public List<Transform> targets = new();
    public DocArm[] arms = [];
    public SceneObject? self;
    public Transform? head;
    public DocArm? firstArm;
    public SceneObject? partTemplate;
    public DocArm? partArm;
    public TextAsset? notes;
    public BytesAsset? model;
    public Asset? anyText;
    public DocSettings? settings;
    public Material? material;
    /// <summary>
    /// Private, so it needs the attribute to be set from a document; tests read it through
    /// HitForce.
    /// </summary>
    [Serialized] private float _hitForce = 10;
    /// <summary>
    /// The document key is "renamed", not the field's name.
    /// </summary>
    [Serialized("renamed")] private int _renamedField = -1;
    /// <summary>
    /// Public but opted out: naming it in a document is an error.
    /// </summary>
    [NotSerialized] public int ignored;

    public float HitForce => _hitForce;
    public int Renamed => _renamedField;

    /// <summary>What the references pointed at when Awake ran.</summary>
    public string? AwakeSaw;

    /// <summary>
    /// A reference not yet set leaves its side empty, so "Head/Arm" proves that both were wired
    /// before Awake ran.
    /// </summary>
    protected internal override void Awake() => AwakeSaw = $"{head?.Name}/{firstArm?.Name}";
}

public sealed class DocArm : Behaviour
{
    public float angle;
    public Transform? forearm;
    public DocRobot? owner;
    public int Enables;

    protected internal override void OnEnable() => Enables++;
}

public abstract class DocPart : Component
{
}

public sealed class DocWheel : DocPart
{
    public float radius;
}

public sealed class DocSettings : SettingsAsset
{
    public int version;
    public DocGains gains = new();
    public DocEntry[] entries = [];
    public DocMood mood;
    public DocSettings? next;
    public DocRobot? owner;
}

public sealed class DocOtherSettings : SettingsAsset
{
    public int value;
}

public sealed class DocEntry
{
    public string loadPath = "";
    public string guid = "";
}

public sealed class DocThrows : Component
{
    public DocThrows() => throw new InvalidOperationException("no thanks");
}

public sealed class DocDictionary : Component
{
    public Dictionary<string, int> table = new();
}

public sealed class DocMeshHolder : Component
{
    public Mesh? mesh;
    public Asset? anyMesh;
}

/// <summary>Stands in for a loader another engine part adds: reads "n" triangles' worth of vertices from a ".tri" file.</summary>
public sealed class TriangleMeshLoader : IAssetLoader
{
    public int Loads;

    public IReadOnlyList<string> Extensions { get; } = [".tri"];

    /// <summary>
    /// True for Mesh and its base types, which lets a field declared as Asset receive a mesh too.
    /// </summary>
    public bool CanLoad(Type requested) => requested.IsAssignableFrom(typeof(Mesh));

    public object Load(ResourceStore store, string resourcePath, string filePath, Type requested)
    {
        Loads++;
        var mesh = new Mesh();
        // Three vertices per triangle: a file containing "2" gives 6.
        mesh.SetVertices(new System.Numerics.Vector3[3 * int.Parse(File.ReadAllText(filePath), System.Globalization.CultureInfo.InvariantCulture)]);
        return mesh;
    }
}

/// <summary>A derived transform, as UI rectangles are: it replaces the object's plain transform.</summary>
public sealed class DocRect : Transform
{
    public System.Numerics.Vector2 anchor;
}

[Flags]
public enum DocFlags { None = 0, Fire = 1, Ice = 2, Wind = 4 }

public sealed class DocMasks : Component
{
    public LayerMask numeric;
    public LayerMask single;
    public DocFlags flags;
}
