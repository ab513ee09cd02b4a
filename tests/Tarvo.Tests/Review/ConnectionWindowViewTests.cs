/*
 * Runs the connection window from its real template in the repository assets and checks that its
 * dimmer, icon and text follow the window's own state. Frames steps the widget fixture and then
 * updates the window by hand. The test goes offline, opens the window, lets it animate, reconnects
 * and expects the visible parts to switch off again.
 */
using Engine;
using Engine.UI;
using Tarvo.Tests.Ui;

namespace Tarvo.Tests.Review;

public class ConnectionWindowViewTests
{
    private static void Frames(WidgetFixture ui, NoConnectionWindow window, double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            ui.Step();
            window.ManualUpdate(Time.UnscaledDeltaTime);
        }
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "データを読み込めません\n接続を確認してください")]
    [InlineData(SystemLanguage.ChineseSimplified, "读取数据失败\n请检查您的网络连接状态")]
    [InlineData(SystemLanguage.English, "Can't load data\nCheck your connection")]
    public void The_template_shows_the_dimmer_icon_and_message_as_the_window_animates_and_hides_them_again(SystemLanguage language, string message)
    {
        using var ui = new WidgetFixture(WidgetFixture.RepositoryAssets);
        ui.Host.Application.SystemLanguage = language;
        var window = NoConnectionWindow.Instantiate(ui.Canvas.Transform);
        Assert.NotNull(window);
        var dimmer = window.blackScreen!;
        var icon = window.icon!;
        var text = window.text!;
        window.ManualStart(0.5f);
        Assert.False(dimmer.Enabled);

        ui.Host.Application.InternetReachability = InternetReachability.NotReachable;
        // The first check ends after about a second and already exceeds the tolerance of 0.5, so
        // 63 frames are enough for TryShow to succeed.
        Frames(ui, window, 1.05);
        Assert.True(window.TryShow());
        Frames(ui, window, 1);
        Assert.True(dimmer.Enabled);
        Assert.True(dimmer.IsActiveAndEnabled);
        // The window computes the colours and the widgets must carry the same values; comparing
        // both catches a view that is no longer updated.
        Assert.Equal(window.DimmerColor, dimmer.Color);
        Assert.Equal(0.5f, dimmer.Color.A, 2);
        Assert.Equal(window.IconColor, icon.Color);
        Assert.True(icon.SceneObject.ActiveInHierarchy);
        Assert.Equal(message, text.Value);
        Assert.True(text.IsActiveAndEnabled);

        // The pulse moves on from frame to frame, and the icon follows it.
        var before = icon.Color;
        Frames(ui, window, 0.25);
        Assert.NotEqual(before, icon.Color);
        Assert.Equal(window.IconColor, icon.Color);

        // Two seconds leave room for the next check to notice the connection and for the window to
        // close.
        ui.Host.Application.InternetReachability = InternetReachability.ViaLocalAreaNetwork;
        Frames(ui, window, 2);
        Assert.False(window.Visible);
        Assert.False(dimmer.Enabled);
        Assert.False(icon.SceneObject.ActiveInHierarchy);
    }
}
