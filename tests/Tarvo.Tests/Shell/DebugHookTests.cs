/*
 * Covers the debug tools hung on the system service: the hidden gesture, the debug menu, the
 * frame-time view, the level buttons and the warnings for missing templates. The tests put scene
 * objects and templates on the service before Start(), then invoke the callback the service left
 * in OnMatch or call the service directly. Canvas state is read after a Step(), since it follows
 * what is visible frame by frame.
 */
using Engine;
using Engine.UI;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Shell;

public class DebugHookTests
{
    /// <summary>
    /// Holds only the callback, so a test can fire the gesture by invoking OnMatch without any
    /// input.
    /// </summary>
    private sealed class Hidden : IHiddenCommand
    {
        public Action? OnMatch { get; set; }
    }

    [Fact]
    public void The_hidden_gesture_opens_the_debug_menu_made_once_from_its_template_under_the_canvas()
    {
        // The real assets folder is needed here because the menu template and the frame-time view
        // come from prefabs.
        using var f = new ShellFixture(assetsRoot: Ui.WidgetFixture.RepositoryAssets);
        var hidden = new Hidden();
        var canvasObject = new SceneObject("Canvas");
        f.Service.HiddenCommand = hidden;
        f.Service.canvas = canvasObject.AddComponent<Canvas>();
        f.Service.canvasTransform = canvasObject.Transform;
        f.Service.debugMenuTemplate = Resources.Load<DebugMenuBase>("Tarvo/Prefabs/DebugMenu");
        f.Start();
        Assert.False(f.Service.canvas.Enabled);

        hidden.OnMatch!();
        // The second match must reuse the first menu; Assert.Single below fails if another one
        // lands under the canvas.
        hidden.OnMatch!();
        var menu = f.Service.DebugMenu!;
        Assert.Same(canvasObject.Transform, menu.Transform.Parent);
        Assert.True(menu.Visible);
        f.Step();
        Assert.True(f.Service.canvas.Enabled);
        Assert.Single(canvasObject.Transform.Children);

        menu.Hide();
        f.Step();
        Assert.False(f.Service.canvas.Enabled);

        // The frame-time view keeps the canvas on by itself.
        f.Service.SetEnableFpsView(true);
        f.Step();
        Assert.Same(canvasObject.Transform, f.Service.FpsView!.Transform.Parent);
        Assert.True(f.Service.canvas.Enabled);
        f.Service.SetEnableFpsView(false);
        f.Step();
        Assert.False(f.Service.canvas.Enabled);

        // The override replaces the action behind the same OnMatch callback, so the gesture is
        // fired again without another Start().
        bool overridden = false;
        f.Service.OverrideOnHiddenCommandEnter(() => overridden = true);
        hidden.OnMatch!();
        Assert.True(overridden);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void The_kit_hidden_command_set_in_the_scene_is_the_one_the_service_drives()
    {
        using var f = new ShellFixture();
        var kit = new SceneObject("HiddenCommand").AddComponent<HiddenCommand>();
        f.Service.hiddenCommand = kit;
        f.Start();
        Assert.Same(kit, f.Service.HiddenCommand);
        // A non-null OnMatch shows that Start() subscribed to the component and did not merely
        // store it.
        Assert.NotNull(kit.OnMatch);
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
        // The comparison covers order and number: four of the five calls warn once each, and
        // switching off a view that was never made adds nothing.
        Assert.Equal(
            ["DebugHooks: no debug menu template is set; the debug menu cannot be shown.",
             "DebugHooks: the frame-time overlay template \"Tarvo/Prefabs/FpsView\" could not be loaded.",
             "Tarvo/Prefabs/NoConnectionWindow が存在しません", "SystemService.OverrideOnHiddenCommandEnter: no hidden command is set."],
            f.Warnings);
        Assert.Null(f.Service.DebugMenu);
        Assert.Null(f.Service.NoConnectionWindow);
        Assert.Empty(f.Exceptions);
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

        // Pressed while no handler is set: this must do nothing, and it is not counted later, so
        // next ends at 2 and not 3.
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
