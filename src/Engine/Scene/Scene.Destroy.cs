namespace Engine;

public sealed partial class Scene
{
    private readonly List<object> _destroyQueue = new();
    private readonly List<(object Target, double At)> _delayedDestroys = new();

    /// <summary>
    /// Destroys <paramref name="obj"/> and everything below it at the end of this frame, or once
    /// <paramref name="delaySeconds"/> of game time have passed. Null and already destroyed objects are ignored.
    /// </summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f) => Enqueue(obj, delaySeconds);

    /// <summary>Destroys one component at the end of this frame or after a delay in game seconds. A transform cannot be destroyed on its own.</summary>
    public void Destroy(Component? component, float delaySeconds = 0f)
    {
        if (component is Transform) throw new InvalidOperationException("Destroy the scene object, not its transform.");
        Enqueue(component, delaySeconds);
    }

    private void Enqueue(object? target, float delaySeconds)
    {
        if (target == null) return;
        if (delaySeconds > 0f) _delayedDestroys.Add((target, _host.Time.TimeAsDouble + delaySeconds));
        else _destroyQueue.Add(target);
    }

    /// <summary>Runs the destroys due at the end of this frame.</summary>
    internal void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = _host.Time.TimeAsDouble;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].At <= now + 1e-6)
                {
                    _destroyQueue.Add(_delayedDestroys[i].Target);
                    _delayedDestroys.RemoveAt(i);
                }
            }
        }
        // OnDestroy may queue more destroys: loop until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
        Compact();
    }

    /// <summary>Destroys an object at once, skipping the end-of-frame queue (scene unloads and tests).</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Switch everything off first, so OnDisable runs before any OnDestroy below.
        obj.SetActive(false);
        DestroySubtree(obj);
        obj.Transform.DetachFromParentForDestroy();
        _roots.Remove(obj);
    }

    private void DestroySubtree(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var child in obj.Transform.Children.ToArray()) DestroySubtree(child.SceneObject);
        foreach (var c in obj.Components) FinishComponent(c);
        ObjectDestroyed?.Invoke(obj);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        if (c is Behaviour b && b.IsLive)
        {
            b.IsLive = false;
            Invoke(b, static x => x.OnDisable());
        }
        FinishComponent(c);
        c.SceneObject.RemoveComponentInstance(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllTasks();
            if (b.IsLive)
            {
                b.IsLive = false;
                Invoke(b, static x => x.OnDisable());
            }
            if (b.IsAwake)
            {
                Invoke(b, static x => x.OnDestroy());
                LiveBehaviourCount--;
            }
            b.InStartQueue = false;
            _listsDirty = true;
        }
        c.IsDestroyed = true;
        try
        {
            c.OnDetached();
        }
        catch (Exception e)
        {
            _host.Log.Exception(e);
        }
        ComponentDestroyed?.Invoke(c);
    }
}
