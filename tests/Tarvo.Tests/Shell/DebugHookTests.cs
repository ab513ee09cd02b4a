using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Shell;

public class DebugHookTests
{
    public sealed class MenuDouble : Behaviour, IDebugMenu
    {
        public List<string> Calls { get; } = new();
        public bool Visible { get; private set; }
        public void ManualStart(SystemService systemService) => Calls.Add("ManualStart");
        public void Show() { Calls.Add("Show"); Visible = true; }
        public void ManualUpdate() => Calls.Add("ManualUpdate");
        public void UpdateInputState(object inputHandler) => Calls.Add("Input:" + inputHandler);
    }

    private sealed class Hidden : IHiddenCommand
    {
        public Action? OnMatch { get; set; }
    }

    private sealed class ToggleBehaviour : Behaviour
    {
    }

    [Fact]
    public void The_hidden_gesture_opens_the_debug_menu_made_once_from_its_template_under_the_canvas()
    {
        using var f = new ShellFixture();
        var hidden = new Hidden();
        var canvasObject = new SceneObject("Canvas");
        f.Service.HiddenCommand = hidden;
        f.Service.canvasTransform = canvasObject.Transform;
        f.Service.canvas = canvasObject.AddComponent<ToggleBehaviour>();
        var template = SceneObject.CreateDetached("DebugMenu");
        template.AddComponent<MenuDouble>();
        f.Service.debugMenuTemplate = template;
        f.Start();
        Assert.False(f.Service.canvas.Enabled);

        hidden.OnMatch!();
        hidden.OnMatch!();
        var menu = (MenuDouble)f.Service.DebugMenu!;
        Assert.Same(canvasObject.Transform, menu.Transform.Parent);
        f.Step();
        f.Service.UpdateInputStateOnDebugMenu("pointer");
        Assert.Equal(["ManualStart", "Show", "Show", "ManualUpdate", "Input:pointer"], menu.Calls);
        Assert.True(f.Service.canvas.Enabled);
        Assert.Single(canvasObject.Transform.Children);

        bool overridden = false;
        f.Service.OverrideOnHiddenCommandEnter(() => overridden = true);
        hidden.OnMatch!();
        Assert.True(overridden);
    }

    [Fact]
    public void Missing_templates_only_warn()
    {
        using var f = new ShellFixture();
        f.Start();
        f.Service.ShowDebugMenu();
        f.Service.SetEnableFpsView(true);
        f.Service.SetEnableFpsView(false);
        f.Service.InitNoConnectionWindow(5f);
        f.Service.OverrideOnHiddenCommandEnter(null);
        Assert.Equal(
            ["SystemService.ShowDebugMenu: no debug menu template is set.", "SystemService.SetEnableFpsView: Tarvo/Prefabs/FpsView is missing.",
             "Tarvo/Prefabs/NoConnectionWindow が存在しません", "SystemService.OverrideOnHiddenCommandEnter: no hidden command is set."],
            f.Warnings);
        Assert.Null(f.Service.DebugMenu);
        Assert.Null(f.Service.NoConnectionWindow);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void A_template_without_a_menu_component_is_a_warning_and_leaves_nothing_behind()
    {
        using var f = new ShellFixture();
        f.Service.debugMenuTemplate = SceneObject.CreateDetached("NotAMenu");
        f.Start();
        f.Service.ShowDebugMenu();
        f.Step();
        Assert.Contains("SystemService.ShowDebugMenu: the debug menu template 'NotAMenu' has no debug menu component.", f.Warnings);
        Assert.Null(f.Service.DebugMenu);
    }

    [Fact]
    public void The_level_buttons_are_hidden_at_start_shown_on_request_and_run_the_root_actions()
    {
        using var f = new ShellFixture();
        var buttons = new SceneObject("LevelButtons");
        f.Service.levelButtonsRoot = buttons;
        f.Start();
        Assert.False(buttons.ActiveSelf);
        f.Service.SetEnableLevelMoveDebug(true);
        f.Step();
        Assert.True(f.Service.CanvasVisible);

        f.Service.PressNextLevelButton();
        int prev = 0, next = 0;
        f.Service.OnPrevLevelButton = () => prev++;
        f.Service.OnNextLevelButton = () => next++;
        f.Service.PressPrevLevelButton();
        f.Service.PressNextLevelButton();
        f.Service.PressNextLevelButton();
        Assert.Equal((1, 2), (prev, next));
    }
}
