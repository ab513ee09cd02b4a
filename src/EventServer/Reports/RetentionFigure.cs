namespace EventServer.Reports;

/// <summary>
/// Day-N retention of a group of installs: of the <see cref="Eligible"/> installs whose N-th day after the install is
/// over, how many started a session on that calendar day (UTC). <see cref="Share"/> is null when none is eligible yet.
/// </summary>
public sealed record RetentionFigure(int Day, int Eligible, int Retained)
{
    public double? Share => Eligible == 0 ? null : (double)Retained / Eligible;
}
