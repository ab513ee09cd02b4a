namespace Engine.UI;

/// <summary>
/// A UI event carrying a value (a toggle's new state). Persistent calls may take the value or nothing; see
/// <see cref="UIEvent"/> for order and failures.
/// </summary>
public sealed class UIEvent<T>
{
    [Serialized("calls")] private List<PersistentCall> _calls = new();
    private Action<T>? _listeners;

    public List<PersistentCall> PersistentCalls => _calls;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners += listener;
    }

    public void RemoveListener(Action<T> listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public void Invoke(T value)
    {
        foreach (var call in _calls) call.Invoke(value, typeof(T));
        _listeners?.Invoke(value);
    }
}
