namespace EventServer.Reports;

/// <summary>Of a build's installs, how many (and which share) cleared at least <see cref="Levels"/> levels.</summary>
public sealed record DropOffPoint(int Levels, int Users, double Share);
