namespace Engine.Replay;

/// <summary>
/// Where a replay parted from its recording: the checkpoint's frame, what differs (a body's path, or a count's
/// subject and quantity, with the value's name) and the two values as text. <see cref="ToString"/> gives one line.
/// </summary>
public sealed record StateDivergence(int Frame, string Subject, string Value, string Recorded, string Replayed)
{
    public override string ToString() => $"frame {Frame}: {Subject} {Value} is {Replayed} in the replay, {Recorded} in the recording";
}
