/*
 * Exercises the connection window's timing and message without its template. NewWindow builds the
 * component by hand, and Frames advances the host and then passes that frame's unscaled time to
 * ManualUpdate. ManualStart sets the offline tolerance in seconds; while the device is
 * unreachable, offline time builds up in the update, and TryShow opens the window once it exceeds
 * the tolerance.
 */
using Engine;

namespace Tarvo.Tests.Review;

public class ConnectionWindowTests
{
    /// <summary>A window built as its template is: the component with a frame child.</summary>
    public static NoConnectionWindow NewWindow()
    {
        var root = new SceneObject("NoConnectionWindow");
        var frame = new SceneObject("Frame");
        frame.Transform.SetParent(root.Transform, false);
        var window = root.AddComponent<NoConnectionWindow>();
        window.frameTransform = frame.Transform;
        return window;
    }

    /// <summary>
    /// The host steps first so that Time already holds the new frame's duration when the window
    /// reads it.
    /// </summary>
    private static void Frames(EngineHost host, NoConnectionWindow window, double seconds)
    {
        int n = (int)Math.Round(seconds * 60);
        for (int i = 0; i < n; i++)
        {
            host.Step(1.0 / 60.0);
            window.ManualUpdate(Time.UnscaledDeltaTime);
        }
    }

    [Fact]
    public void Starting_hides_the_window_and_the_default_tolerance_never_shows_it()
    {
        using var host = TestHostFactory.Create();
        var window = NewWindow();
        // With float.MaxValue the tolerance cannot be reached, so even ten minutes offline leaves
        // the window hidden.
        window.ManualStart(float.MaxValue);
        Assert.False(window.Visible);
        Assert.False(window.DimmerEnabled);
        host.Application.InternetReachability = InternetReachability.NotReachable;
        Frames(host, window, 600);
        Assert.False(window.TryShow());
        Assert.False(window.Visible);
    }

    [Fact]
    public void The_window_shows_after_more_than_the_tolerance_offline_and_hides_about_a_second_after_the_connection_returns()
    {
        using var host = TestHostFactory.Create();
        var infos = new List<string>();
        host.Log.MessageReceived += m => infos.Add(m.Text);
        var window = NewWindow();
        window.ManualStart(5f);
        host.Application.InternetReachability = InternetReachability.NotReachable;

        Frames(host, window, 4.5);
        // Offline time grows in whole check periods (a period ends on the first frame that reaches a second).
        Assert.InRange(window.disconnection, 4f, 4.2f);
        Assert.False(window.TryShow());
        Assert.False(window.Visible);
        Frames(host, window, 2);
        Assert.True(window.TryShow());
        Assert.True(window.Visible);
        // At about 6.5 seconds the last check has counted six periods; the log shows that total
        // against the tolerance.
        var check = infos.Last(t => t.StartsWith("CheckConnection", StringComparison.Ordinal));
        Assert.StartsWith("CheckConnection : 6", check);
        Assert.EndsWith(" <> 5", check);

        // One second is enough for the opening animation to settle at half-opaque dimming and a
        // frame scale of 0.75.
        Frames(host, window, 1);
        Assert.Equal(0.5f, window.DimmerColor.A, 2);
        Assert.Equal(0.75f, window.frameTransform!.LocalScale.X, 2);
        Assert.InRange(window.IconColor.R, 0.5f, 1f);

        // The return is noticed at a later check and not at once, so the window is still up after
        // half a second. Within two seconds it is gone and the offline time is back to 0.
        host.Application.InternetReachability = InternetReachability.ViaLocalAreaNetwork;
        Frames(host, window, 0.5);
        Assert.True(window.Visible);
        Frames(host, window, 1.5);
        Assert.False(window.Visible);
        Assert.False(window.DimmerEnabled);
        Assert.Equal(0f, window.disconnection);
    }

    [Fact]
    public void Online_devices_never_show_the_window_and_CoTryShow_ends_at_once()
    {
        using var host = TestHostFactory.Create();
        var window = NewWindow();
        window.ManualStart(0f);
        Assert.False(window.TryShow());
        // The task ends during StartTask itself, with no frame stepped, so a caller waiting on it
        // is not held up while online.
        var task = window.StartTask(window.CoTryShow());
        Assert.False(task.IsRunning);
    }

    /// <summary>
    /// Plain Chinese shares the simplified text. Traditional Chinese, like French, falls back to
    /// English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Chinese, NoConnectionWindow.TextChinese)]
    [InlineData(SystemLanguage.ChineseSimplified, NoConnectionWindow.TextChinese)]
    [InlineData(SystemLanguage.ChineseTraditional, NoConnectionWindow.TextEnglish)]
    [InlineData(SystemLanguage.Japanese, NoConnectionWindow.TextJapanese)]
    [InlineData(SystemLanguage.French, NoConnectionWindow.TextEnglish)]
    public void The_message_follows_the_system_language(SystemLanguage language, string expected)
    {
        using var host = TestHostFactory.Create();
        host.Application.SystemLanguage = language;
        var window = NewWindow();
        window.ManualStart(1f);
        // Show opens the window directly, so no offline time has to be built up first.
        window.Show();
        Assert.Equal(expected, window.Message);
    }

    /// <summary>
    /// Instantiate returns null when the template cannot be loaded, so callers have to check the
    /// result.
    /// </summary>
    [Fact]
    public void A_missing_template_is_a_warning_and_no_window()
    {
        using var host = TestHostFactory.Create();
        var warnings = new List<string>();
        host.Log.MessageReceived += m => { if (m.Type == LogType.Warning) warnings.Add(m.Text); };
        Assert.Null(NoConnectionWindow.Instantiate(null));
        Assert.Contains("Tarvo/Prefabs/NoConnectionWindow が存在しません", warnings);
    }
}
