namespace Engine;

/// <summary>
/// Something a frame task can yield to wait on. It is asked once when yielded (a condition already met resumes the
/// task at once) and then once per frame until <see cref="KeepWaiting"/> turns false.
/// </summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}
