namespace Tarvo.HyperCasual;

/// <summary>One ad unit of the desktop ad network and what it is doing; read by the debugger screens and tests.</summary>
public sealed class SimulatedAdUnit
{
    internal SimulatedAdUnit(string id, SimulatedAdFormat format)
    {
        Id = id;
        Format = format;
    }

    public string Id { get; }

    public SimulatedAdFormat Format { get; }

    public SimulatedAdUnitState State { get; internal set; }

    /// <summary>Loads requested so far.</summary>
    public int Loads { get; internal set; }

    /// <summary>Impressions so far (full-screen ads shown, banner refreshes seen).</summary>
    public int Impressions { get; internal set; }

    /// <summary>For a banner: shown on screen.</summary>
    public bool Visible { get; internal set; }

    internal double DueTime;
    internal bool WillFill;

    public override string ToString() => $"{Format} {Id}: {State}{(Format == SimulatedAdFormat.Banner ? Visible ? " (visible)" : " (hidden)" : string.Empty)}, loads {Loads}, impressions {Impressions}";
}
