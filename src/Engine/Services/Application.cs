/*
 * Forwards every member to the ApplicationState of the calling thread's current host, and keeps no
 * state itself.
 */
namespace Engine;

/// <summary>The application facts of the host running on this thread; see <see cref="ApplicationState"/>.</summary>
public static class Application
{
    /// <summary>
    /// Resolved anew on each access, so a change of current host shows at the next call.
    /// </summary>
    private static ApplicationState State => EngineHost.RequireCurrent().Application;

    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static string Version => State.Version;
    public static string ProductName => State.ProductName;
    public static string Identifier => State.Identifier;
    public static string PersistentDataPath => State.PersistentDataPath;
    public static string DataPath => State.DataPath;
    public static InternetReachability InternetReachability => State.InternetReachability;
    public static SystemLanguage SystemLanguage => State.SystemLanguage;
    public static bool IsFocused => State.IsFocused;
    /// <summary>
    /// Only sets a flag and returns, so the caller's remaining code still runs.
    /// </summary>
    public static void Quit() => State.Quit();
}
