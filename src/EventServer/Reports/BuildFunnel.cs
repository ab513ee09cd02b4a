namespace EventServer.Reports;

/// <summary>
/// The level funnel of one build: <paramref name="Users"/> is every user who posted anything, and
/// <paramref name="ClearedAtLeast"/> has one step for each k from 1 to the most levels any user cleared, with the
/// number of users who cleared at least k (so the steps never rise).
/// </summary>
public sealed record BuildFunnel(string ApplicationName, long Users, IReadOnlyList<FunnelStep> ClearedAtLeast);
