namespace EventServer.Reports;

/// <summary>The fitted share of installs that reach <see cref="Level"/> (that is, clear at least Level − 1 levels).</summary>
public sealed record LevelPrediction(int Level, double Share);
