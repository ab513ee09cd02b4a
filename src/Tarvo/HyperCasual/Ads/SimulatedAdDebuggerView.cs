using System.Text;
using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// Draws the simulated network's two debugger screens while either is open: the mediation debugger's lines (the
/// network and every ad unit with its state) and the creative debugger's (the ad on screen and the latest
/// impressions), one after the other when both are open, on an opaque full-screen panel with a close button that
/// closes both. Reads the network every frame in <c>LateUpdate</c>.
/// </summary>
/// <remarks>
/// Main thread only. The text is rebuilt only when it changed, but reading the network's lines allocates each frame
/// while a screen is open; closed, the view costs nothing. The network is <see cref="Network"/> when set, else the
/// host's <see cref="SimulatedAdNetwork"/> system. The close button calls <see cref="CloseDebuggers"/>.
/// </remarks>
public sealed class SimulatedAdDebuggerView : Behaviour, ICloseOnEscape
{
    /// <summary>Everything drawn while a debugger is open; inactive otherwise.</summary>
    public SceneObject? panel;

    /// <summary>The lines of the open screens.</summary>
    public Text? body;

    private readonly StringBuilder builder = new();

    /// <summary>The network shown; null to use the host's network system.</summary>
    public SimulatedAdNetwork? Network { get; set; }

    public SimulatedAdNetwork? Current => Network ?? EngineHost.Current?.GetSystem<SimulatedAdNetwork>();

    /// <summary>Whether a debugger screen is on screen.</summary>
    public bool Showing => panel != null && panel.ActiveSelf;

    public bool OpenForEscape => Showing;

    public void CloseOnEscape() => CloseDebuggers();

    /// <summary>Button target: closes both screens.</summary>
    public void CloseDebuggers()
    {
        Current?.CloseDebuggers();
        Refresh();
    }

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var network = Current;
        bool mediation = network is { MediationDebuggerOpen: true };
        bool creative = network is { CreativeDebuggerOpen: true };
        panel?.SetActive(mediation || creative);
        if (body == null || !(mediation || creative)) return;
        builder.Clear();
        if (mediation) Append(network!.MediationDebuggerLines);
        if (mediation && creative) builder.Append('\n');
        if (creative) Append(network!.CreativeDebuggerLines);
        if (!Same(body.Value, builder)) body.Value = builder.ToString();
    }

    private void Append(IReadOnlyList<string> lines)
    {
        foreach (var line in lines) builder.Append(line).Append('\n');
    }

    private static bool Same(string s, StringBuilder b)
    {
        if (s.Length != b.Length) return false;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != b[i]) return false;
        }
        return true;
    }
}
