using System.Collections;

namespace Engine;

/// <summary>
/// A routine started with <see cref="Behaviour.StartTask"/> that suspends on its yields and resumes on later frames.
/// Yield it from another task to wait until it ends.
/// </summary>
/// <remarks>Main thread only. A task ends when its routine finishes, when it is stopped, when it throws (the exception is
/// logged), or when its behaviour's object is destroyed or deactivated.</remarks>
public sealed class FrameTask
{
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal WaitKind Kind;
    internal double Deadline;
    internal IWaitCondition? Condition;
    internal FrameTask? Awaited;
    internal int LastStepFrame = -1;

    internal FrameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    /// <summary>The behaviour that started the task.</summary>
    public Behaviour Owner { get; }

    /// <summary>True until the task has ended for any reason.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>True once the task has ended for any reason.</summary>
    public bool IsDone => !IsRunning;

    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        Condition = null;
        Awaited = null;
        Owner.Tasks?.Remove(this);
    }

    internal enum WaitKind
    {
        NextFrame,
        GameSeconds,
        RealSeconds,
        Condition,
        Task,
    }
}
