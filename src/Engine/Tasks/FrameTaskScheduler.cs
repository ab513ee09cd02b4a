/*
 * Drives coroutine-style routines held as stacks of enumerators, the innermost on top. Start adds
 * a task and steps it at once; ResumeAll later tests what each task waits for and steps those that
 * are ready. Step runs the top routine until it yields something to wait on, and records that wait
 * on the task for IsReady to read. Ended tasks stay in the list until ResumeAll sweeps them or
 * StopAll clears it.
 */
using System.Collections;

namespace Engine;

/// <summary>Runs the frame tasks of one scene: first steps inside the start call, the rest once per frame after Update.</summary>
internal sealed class FrameTaskScheduler
{
    /// <summary>Deadlines within this many seconds count as reached, so sums of frame steps land on exact timings.</summary>
    private const double DeadlineTolerance = 1e-5;

    private readonly List<FrameTask> _tasks = new();
    private readonly EngineHost _host;
    private static readonly Predicate<FrameTask> IsEnded = t => !t.IsRunning;

    public FrameTaskScheduler(EngineHost host) => _host = host;

    /// <summary>
    /// Includes tasks that have ended but are not yet swept out.
    /// </summary>
    public int Count => _tasks.Count;

    public void Start(FrameTask task)
    {
        _tasks.Add(task);
        Step(task);
    }

    /// <summary>Resumes every task whose wait is over. Tasks started during this pass wait for the next frame.</summary>
    public void ResumeAll()
    {
        int frame = _host.Time.FrameCount;
        // Tasks started by a step are appended past this count, and removal waits until after the
        // loop, so the indices stay valid.
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var task = _tasks[i];
            // A task already stepped this frame, such as one started earlier in it, is skipped.
            if (!task.IsRunning || task.LastStepFrame >= frame) continue;
            if (IsReady(task)) Step(task);
        }
        _tasks.RemoveAll(IsEnded);
    }

    public void StopAll()
    {
        foreach (var t in _tasks) t.Stop();
        _tasks.Clear();
    }

    private bool IsReady(FrameTask task) => task.Kind switch
    {
        FrameTask.WaitKind.NextFrame => true,
        FrameTask.WaitKind.GameSeconds => _host.Time.TimeAsDouble + DeadlineTolerance >= task.Deadline,
        FrameTask.WaitKind.RealSeconds => _host.Time.UnscaledTimeAsDouble + DeadlineTolerance >= task.Deadline,
        FrameTask.WaitKind.Condition => !CheckCondition(task),
        FrameTask.WaitKind.Task => task.Awaited == null || task.Awaited.IsDone,
        _ => true,
    };

    private bool CheckCondition(FrameTask task)
    {
        try
        {
            return task.Condition != null && task.Condition.KeepWaiting;
        }
        catch (Exception e)
        {
            _host.Log.Exception(e);
            task.Stop();
            // Reporting "still waiting" keeps both callers from stepping the task just stopped.
            return true;
        }
    }

    private void Step(FrameTask task)
    {
        task.LastStepFrame = _host.Time.FrameCount;
        while (task.IsRunning && task.Stack.Count > 0)
        {
            var routine = task.Stack.Peek();
            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception e)
            {
                // An error in a nested routine ends the whole task; the outer routines never see
                // it.
                _host.Log.Exception(e);
                task.Stop();
                return;
            }
            if (!task.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                // The outer routine resumes in the same frame, without an extra wait.
                task.Stack.Pop();
                continue;
            }

            switch (routine.Current)
            {
                case null:
                    task.Kind = FrameTask.WaitKind.NextFrame;
                    return;
                case WaitSeconds w:
                    task.Kind = w.RealTime ? FrameTask.WaitKind.RealSeconds : FrameTask.WaitKind.GameSeconds;
                    // Yielding 0.5 at time 2.0 gives 2.5. Even a duration of 0 waits for a later
                    // frame, because Step returns here.
                    task.Deadline = (w.RealTime ? _host.Time.UnscaledTimeAsDouble : _host.Time.TimeAsDouble) + w.Duration;
                    return;
                case FrameTask other:
                    if (other.IsDone) continue;
                    task.Kind = FrameTask.WaitKind.Task;
                    task.Awaited = other;
                    return;
                // Tested before IEnumerator, so an object that is both is polled, not run.
                case IWaitCondition c:
                    task.Kind = FrameTask.WaitKind.Condition;
                    task.Condition = c;
                    if (!CheckCondition(task)) continue;
                    return;
                case IEnumerator nested:
                    task.Stack.Push(nested);
                    continue;
                default:
                    // Any other value (a number, a stray object) just means "next frame".
                    task.Kind = FrameTask.WaitKind.NextFrame;
                    return;
            }
        }
        task.Stop();
    }
}
