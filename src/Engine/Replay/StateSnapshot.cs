namespace Engine.Replay;

/// <summary>
/// The state a replay is checked against after frame <see cref="Frame"/> (the count of frames run, from 1): every
/// active rigid body's pose and the counts the game's probes add. Two runs that agree bit for bit here are taken to
/// agree; the first value that differs names where they parted.
/// </summary>
public sealed record StateSnapshot(int Frame, IReadOnlyList<BodyPose> Bodies, IReadOnlyList<StateCount> Counts);
