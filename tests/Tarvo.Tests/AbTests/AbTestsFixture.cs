using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.AbTests;

/// <summary>Test names of a game table; the numeric value of each member is its slot.</summary>
public enum TestSlots
{
    LevelTable = 0,
    Haptics = 1,
    Shop = 3,
    Concluded = 3,
    Rival = 5,
    TooFar = 100,
}

/// <summary>A game table whose registrations are given by the test.</summary>
public sealed class ScriptedTable(Action<ScriptedTable> register) : AbTestsBase
{
    public AbTestValueList? Fetched { get; private set; }

    public void Add(string prefix, string[] values, AbTestEntry.RequiredFeature feature = AbTestEntry.RequiredFeature.None) =>
        Set<TestSlots>(prefix, values, feature);

    public override void FetchAssigned(AbTestValueList values) => Fetched = values;

    protected override void OnCreateEntries() => register(this);
}

/// <summary>The A/B part of a save record, counting its saves.</summary>
public sealed class MemoryRecord : IAbTestRecord
{
    public bool TestGroupAssigned { get; set; }

    public List<string>? TestGroupValues { get; set; }

    public int Saves { get; private set; }

    public void Save() => Saves++;
}

/// <summary>A quiet headless host (the draw uses the engine's random generator) recording the log.</summary>
public sealed class AbHost : IDisposable
{
    public AbHost(int seed = 7)
    {
        Host = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions { Seed = seed, LogConsole = null, AssetsRoot = Path.GetTempPath() });
        Host.Log.MessageReceived += m => Messages.Add(m);
    }

    public EngineHost Host { get; }

    public List<LogMessage> Messages { get; } = new();

    public void Dispose() => Host.Dispose();
}
