namespace EventServer.Reports;

/// <summary>A share of installs predicted by the fitted curve: at least <see cref="Levels"/> levels cleared.</summary>
public sealed record SharePoint(int Levels, double Share);
