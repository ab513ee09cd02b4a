namespace Engine;

/// <summary>
/// An engine subsystem driven by the host's frame loop (physics, tweening, UI events, audio). Each hook runs at its
/// fixed place in the frame order; systems run in ascending <see cref="Order"/> within a hook.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The host this system belongs to; set when it is added.</summary>
    public EngineHost Host { get; internal set; } = null!;

    /// <summary>Position among systems within each hook (lower first).</summary>
    public virtual int Order => 0;

    /// <summary>After input is polled, before any fixed step: UI events are dispatched here.</summary>
    protected internal virtual void OnInput() { }

    /// <summary>In each fixed step, after the behaviours' FixedUpdate: physics steps and reports triggers here.</summary>
    protected internal virtual void OnFixedStep() { }

    /// <summary>After frame tasks resumed, before LateUpdate: tweens update here.</summary>
    protected internal virtual void OnAfterTasks() { }

    /// <summary>After LateUpdate, before rendering.</summary>
    protected internal virtual void OnBeforeRender() { }

    /// <summary>After deferred destroys, at the very end of the frame.</summary>
    protected internal virtual void OnEndFrame() { }

    /// <summary>When the host is disposed.</summary>
    protected internal virtual void OnShutdown() { }
}
