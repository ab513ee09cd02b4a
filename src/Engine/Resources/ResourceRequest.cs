namespace Engine;

/// <summary>
/// An asynchronous load started with <see cref="ResourceStore.LoadAsync{T}"/>. It completes on the main thread in a
/// later frame; yield it from a frame task to wait for it. <see cref="Asset"/> is null when nothing was found.
/// </summary>
public sealed class ResourceRequest<T> : IWaitCondition where T : class
{
    private Action<ResourceRequest<T>>? _completed;

    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    public bool IsDone { get; private set; }

    public T? Asset { get; private set; }

    bool IWaitCondition.KeepWaiting => !IsDone;

    /// <summary>Runs when the load completes (at once when it already has).</summary>
    public event Action<ResourceRequest<T>> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(T? asset)
    {
        Asset = asset;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
