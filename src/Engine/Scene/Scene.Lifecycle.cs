namespace Engine;

public sealed partial class Scene
{
    private readonly List<Behaviour?> _fixedUpdaters = new();
    private readonly List<Behaviour?> _updaters = new();
    private readonly List<Behaviour?> _lateUpdaters = new();
    private readonly List<Behaviour> _startQueue = new();
    private static readonly Predicate<Behaviour?> IsGone = b => b == null || b.IsDestroyed;
    private static readonly Predicate<Behaviour> IsDoneWaitingForStart = b => !b.InStartQueue;
    private bool _listsDirty;

    /// <summary>Number of behaviours that are woken and not destroyed (for diagnostics and tests).</summary>
    public int LiveBehaviourCount { get; private set; }

    internal void OnBehaviourAdded(Behaviour b)
    {
        if (b.SceneObject.ActiveInHierarchy) Wake(b);
        RefreshBehaviour(b);
    }

    internal void OnObjectActiveChanged(SceneObject obj)
    {
        var comps = obj.Components;
        // Callbacks may add components to this object: index loop over a list that can grow.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            if (obj.ActiveInHierarchy) Wake(b);
            RefreshBehaviour(b);
        }
    }

    internal void OnObjectDeactivating(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b) b.StopAllTasks();
        }
    }

    /// <summary>
    /// Raised after a behaviour became live (enabled and active) or stopped being live, once its OnEnable/OnDisable has
    /// run; engine systems that track behaviours of some kind (the UI's raycasters) listen here.
    /// </summary>
    internal event Action<Behaviour>? BehaviourLiveChanged;

    /// <summary>Brings a behaviour's live state (OnEnable/OnDisable) in line with its flags.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        bool shouldBeLive = b.Enabled && b.IsAwake && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy && b.SceneObject.Scene == this;
        if (shouldBeLive == b.IsLive) return;
        b.IsLive = shouldBeLive;
        if (shouldBeLive)
        {
            Invoke(b, static x => x.OnEnable());
            if (!b.IsStarted && !b.InStartQueue && b.IsLive)
            {
                b.InStartQueue = true;
                _startQueue.Add(b);
            }
        }
        else
        {
            Invoke(b, static x => x.OnDisable());
        }
        BehaviourLiveChanged?.Invoke(b);
    }

    private void Wake(Behaviour b)
    {
        if (b.IsAwake) return;
        b.IsAwake = true;
        LiveBehaviourCount++;
        var info = BehaviourTypeInfo.Get(b.GetType());
        if (info.HasFixedUpdate) _fixedUpdaters.Add(b);
        if (info.HasUpdate) _updaters.Add(b);
        if (info.HasLateUpdate) _lateUpdaters.Add(b);
        Invoke(b, static x => x.Awake());
    }

    /// <summary>Calls Start on behaviours that are live and have not started, including ones created by those calls.</summary>
    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b.IsDestroyed) { b.InStartQueue = false; continue; }
            if (!b.IsLive) continue; // started when it is next enabled
            b.InStartQueue = false;
            b.IsStarted = true;
            Invoke(b, static x => x.Start());
        }
        _startQueue.RemoveAll(IsDoneWaitingForStart);
    }

    internal void RunFixedUpdate() => RunPhase(_fixedUpdaters, Phase.Fixed);

    internal void RunUpdate() => RunPhase(_updaters, Phase.Update);

    internal void RunLateUpdate() => RunPhase(_lateUpdaters, Phase.Late);

    private enum Phase { Fixed, Update, Late }

    private void RunPhase(List<Behaviour?> list, Phase phase)
    {
        // Behaviours added during the pass wait for the next one.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null || !b.IsLive || !b.IsStarted) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Fixed: b.FixedUpdate(); break;
                    case Phase.Update: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                _host.Log.Exception(e);
            }
        }
    }

    internal void Compact()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        _fixedUpdaters.RemoveAll(IsGone);
        _updaters.RemoveAll(IsGone);
        _lateUpdaters.RemoveAll(IsGone);
    }

    private void Invoke(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            _host.Log.Exception(e);
        }
    }
}
