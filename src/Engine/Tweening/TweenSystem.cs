namespace Engine.Tweening;

/// <summary>
/// Drives every tween of one engine host: once per frame, after the frame tasks and before LateUpdate, each tween that
/// plays on its own advances by the frame's game time (capped and scaled, see <see cref="TimeState.DeltaTime"/>) or,
/// when set to unscaled, by the frame's real time. Tweens created during this update (from callbacks) start in it, at
/// time 0.
/// When a scene object is destroyed, the tweens that target it (or contain a tween that does) are killed without
/// completing.
/// </summary>
/// <remarks>
/// Every host adds one when it is created (<c>host.GetSystem&lt;TweenSystem&gt;()</c>). Main thread only. A callback that
/// throws is written to the log and kills its tween; the other tweens still update. The per-frame update allocates
/// nothing.
/// </remarks>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = new();
    private Scene? _watchedScene;
    private bool _dirty;
    private bool _updating;
    private int _updatedFrame = -1;

    /// <summary>The tween system of the host running on this thread, added on first use.</summary>
    internal static TweenSystem Current => EngineHost.RequireCurrent().GetOrAddSystem<TweenSystem>();

    /// <summary>Tweens that are alive and play on their own (sequences count once, not their contents).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive && !t.IsNested) n++;
            }
            return n;
        }
    }

    /// <summary>Kills every tween playing on its own that targets <paramref name="target"/> (or contains one that does); returns how many.</summary>
    public int Kill(SceneObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.IsNested || !t.DependsOn(target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every tween of this host; returns how many were alive.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.IsNested) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal void Register(Tween tween)
    {
        WatchScene();
        _tweens.Add(tween);
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>True once this frame's update has run (also between frames, and before the first frame).</summary>
    internal bool HasUpdatedThisFrame => Host == null || _updatedFrame >= Host.Time.FrameCount;

    protected internal override void OnAfterTasks() => Update(Host.Time.DeltaTime, Host.Time.UnscaledDeltaTime);

    /// <summary>Advances every tween playing on its own by one frame step, in seconds of game and of real time.</summary>
    internal void Update(double scaledDelta, double unscaledDelta)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            // By index: tweens added by callbacks land at the end and start in this same update.
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.IsNested || t.IsPausedRoot) continue;
                try
                {
                    t.UpdateRoot(t.IsUnscaled ? unscaledDelta : scaledDelta);
                }
                catch (Exception e)
                {
                    Host.Log.Exception(e);
                    if (t.IsActive) t.Deactivate();
                }
            }
        }
        finally
        {
            _updating = false;
            if (Host != null) _updatedFrame = Host.Time.FrameCount;
        }
        if (_dirty) Compact();
    }

    protected internal override void OnShutdown()
    {
        if (_watchedScene != null) _watchedScene.ObjectDestroyed -= OnObjectDestroyed;
        _watchedScene = null;
        KillAll();
        Compact();
    }

    private void WatchScene()
    {
        if (_watchedScene != null || Host == null) return;
        _watchedScene = Host.Scene;
        _watchedScene.ObjectDestroyed += OnObjectDestroyed;
    }

    private void OnObjectDestroyed(SceneObject obj)
    {
        if (_tweens.Count > 0) Kill(obj);
    }

    // Drops killed tweens and those now driven by a sequence, keeping the order of the rest.
    private void Compact()
    {
        _dirty = false;
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.IsNested) continue;
            _tweens[kept++] = t;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
