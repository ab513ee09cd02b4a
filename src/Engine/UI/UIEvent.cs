namespace Engine.UI;

/// <summary>
/// An event of a UI control (a button's click). Listeners added in code run after the persistent calls stored in
/// the document, in the order added; an exception stops the rest and reaches the caller (the event system logs it).
/// Copies of a template keep the persistent calls but not the listeners added in code. Main thread only.
/// </summary>
public sealed class UIEvent
{
    [Serialized("calls")] private List<PersistentCall> _calls = new();
    private Action? _listeners;

    /// <summary>The calls stored with the scene or template.</summary>
    public List<PersistentCall> PersistentCalls => _calls;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners += listener;
    }

    public void RemoveListener(Action listener) => _listeners -= listener;

    /// <summary>Removes the listeners added in code; the persistent calls stay.</summary>
    public void RemoveAllListeners() => _listeners = null;

    public void Invoke()
    {
        foreach (var call in _calls) call.Invoke(null, null);
        _listeners?.Invoke();
    }
}
