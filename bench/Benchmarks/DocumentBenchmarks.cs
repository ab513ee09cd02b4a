using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Documents;

namespace Benchmarks;

/// <summary>
/// Reading a robot-sized template document (20 objects, a nested template, references) and instantiating it.
/// Load-time work: reported per document, not per frame.
/// </summary>
[MemoryDiagnoser]
public class DocumentBenchmarks
{
    private string _root = "";
    private EngineHost _host = null!;
    private DocumentLoader _loader = null!;
    private string _file = "";
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "moltgrip-bench-docs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "Parts"));
        File.WriteAllText(Path.Combine(_root, "Parts/Arm.json"), """
            { "name": "Arm", "components": [ { "type": "BenchJoint", "angle": 10, "next": "@Fore" } ],
              "children": [ { "name": "Fore", "position": [0, 0.5, 0], "components": [ { "type": "BenchJoint", "angle": 20 } ] } ] }
            """);
        var children = string.Join(",\n", Enumerable.Range(0, 16).Select(i =>
            $$"""{ "name": "Part{{i}}", "position": [{{i}}, 0, 0], "rotation": [0, {{i * 10}}, 0], "components": [ { "type": "BenchJoint", "angle": {{i}}, "axis": [0, 1, 0], "next": "@Part{{(i + 1) % 16}}" } ] }"""));
        _file = Path.Combine(_root, "Bot.json");
        File.WriteAllText(_file, $$"""
            { "name": "Bot", "components": [ { "type": "BenchRobot", "speed": 3, "head": "@Part3", "joints": ["@Part1", "@Part2#BenchJoint", "@ArmR"] } ],
              "children": [ {{children}},
                { "template": "Parts/Arm", "name": "ArmR", "overrides": { "#BenchJoint": { "angle": 230 } } } ] }
            """);
        _host = new EngineHost(new HeadlessBackend(64, 64), new EngineHostOptions { Seed = 1, LogConsole = null, AssetsRoot = _root });
        _loader = new DocumentLoader(_host.Resources, _host.Log);
        _template = _host.Resources.Load<SceneObject>("Bot")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Parses and builds the template from its file (the nested template comes from the store's cache). Returns the
    /// template's child count: the generated runner of a whole-suite run cannot name engine types.
    /// </summary>
    [Benchmark]
    public int LoadTemplate() => ((SceneObject)new DocumentReader(_loader, _host.Resources, "Bot", _file).Read(typeof(SceneObject))).Transform.ChildCount;

    /// <summary>Copies the loaded template into the scene and destroys the copy.</summary>
    [Benchmark]
    public void InstantiateTemplate()
    {
        var copy = _host.Scene.Instantiate(_template);
        _host.Scene.DestroyNow(copy);
    }
}

public sealed class BenchJoint : Component
{
    public float angle;
    public Vector3 axis;
    public Transform? next;
}

public sealed class BenchRobot : Component
{
    public float speed;
    public Transform? head;
    public List<BenchJoint> joints = new();
}
