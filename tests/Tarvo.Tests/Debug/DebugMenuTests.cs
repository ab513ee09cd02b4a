/*
 * Loads the debug menu prefab through DebugHooks, taps its controls on a simulated 540 by 960
 * screen, and compares the menu's texts and the calls recorded by a fake service. xUnit builds a
 * new instance of the class for each test, so the fixture, the fake and the hooks start fresh. The
 * menu exists only after ShowDebugMenu has run on the shared hooks, and the helpers that look up,
 * read or tap a control depend on that call. Two tests instantiate the menu prefab directly
 * instead, because the hooks keep reusing the one menu they have built.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tarvo.HyperCasual;
using Tarvo.Tests.Ui;

namespace Tarvo.Tests.Debug;

public class DebugMenuTests : IDisposable
{
    /// <summary>
    /// The fixture needs the repository's assets because the menu and the hidden command are loaded
    /// as prefabs.
    /// </summary>
    private readonly WidgetFixture _ui = new(WidgetFixture.RepositoryAssets);
    private readonly FakeDebugService _service = new();
    private readonly DebugHooks _hooks;

    public DebugMenuTests()
    {
        _ui.Canvas.SceneObject.AddComponent<CanvasScaler>(); // 1080 x 1920 reference, as the shell's canvas
        // The menu shows the reciprocal of this step: 1 / 0.02 gives the 50.0 expected in the
        // PhysicsFps text.
        _ui.Host.Time.FixedDeltaTime = 0.02f;
        var template = Resources.Load<DebugMenuBase>("Tarvo/Prefabs/DebugMenu");
        Assert.NotNull(template);
        _hooks = new DebugHooks(_ui.Canvas.Transform, template);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Null until ShowDebugMenu has built the menu, so a test must show it before using this or the
    /// helpers below.
    /// </summary>
    private DebugMenuBase Menu => _hooks.DebugMenu!;

    /// <summary>
    /// Paths are relative to VisibleRoot and may go deeper, as in "AppAction/Label". A renamed
    /// child in the prefab makes Find return null, and the test then fails here rather than at an
    /// assertion.
    /// </summary>
    private T Control<T>(string path) where T : class =>
        Menu.Transform.Find("VisibleRoot/" + path)!.SceneObject.GetComponent<T>()!;

    private string TextOf(string path) => Control<Text>(path).Value;

    private void Tap(string path) => _ui.Tap(Control<RectTransform>(path));

    [Fact]
    public void The_first_request_builds_and_starts_the_menu_under_the_canvas_and_shows_its_figures()
    {
        _hooks.ShowDebugMenu(_service);
        // The second request must reuse the first menu; a second copy would break the single-child
        // check below.
        _hooks.ShowDebugMenu(_service);

        Assert.Single(_ui.Canvas.Transform.Children);
        Assert.Same(_ui.Canvas.Transform, Menu.Transform.Parent);
        Assert.True(Menu.Visible);
        Assert.True(_hooks.AnyVisible);
        var engine = typeof(EngineHost).Assembly.GetName();
        // ToString(3) keeps major, minor and build, so the revision number is not expected in the
        // text.
        Assert.Equal($"app: 1.0.0\nbuild: 1207\n{engine.Name}: {engine.Version!.ToString(3)}", TextOf("Versions"));
        Assert.Equal("540 x 960 326dpi", TextOf("Resolution"));
        Assert.Equal("PhysicsFps: 50.0", TextOf("PhysicsFps"));
        // Six rows are printed although the fake supplies three groups. An empty group (row 1) and
        // a missing one (rows 3 to 5) look the same: a blank after the colon.
        Assert.Equal("0: stage_b\n1: \n2: speed_fast\n3: \n4: \n5: \n", TextOf("TestGroups"));
        Assert.False(Control<Toggle>("FpsToggle").IsOn);
        Assert.False(Control<Toggle>("LvMoveToggle").IsOn);
    }

    [Fact]
    public void Start_sets_the_switches_off_without_telling_the_service_and_hides_the_menu()
    {
        var menu = _ui.Host.Scene.Instantiate(Resources.Load<DebugMenuBase>("Tarvo/Prefabs/DebugMenu")!, _ui.Canvas.Transform);
        var fps = menu.Transform.Find("VisibleRoot/FpsToggle")!.SceneObject.GetComponent<Toggle>()!;
        // Switched on before the start, so that the start has something to switch off. The empty
        // call list below then shows that this change was not passed on to the service.
        fps.IsOn = true;
        menu.ManualStart(_service);
        Assert.False(fps.IsOn);
        Assert.False(menu.Visible);
        Assert.Empty(_service.Calls);
        menu.ManualStart(_service); // a second start does not listen twice
        fps.IsOn = true;
        Assert.Equal(["fps True"], _service.Calls);
    }

    [Fact]
    public void Each_control_reaches_its_service_action_through_real_taps()
    {
        _hooks.ShowDebugMenu(_service);
        Tap("FpsToggle");
        // A second tap switches the toggle back, which accounts for "fps True" followed by "fps
        // False" in the call list.
        Tap("FpsToggle");
        Tap("LvMoveToggle");
        Tap("MediationDebugger");
        Tap("CreativeDebugger");
        Tap("ResetSaveData");
        Assert.Equal(DebugMenuBase.ResetNotice, TextOf("Notice"));
        // The fake swaps its three groups for two during the reset, so this text only matches if
        // the menu reads the groups again afterwards. Row 2 must lose its old "speed_fast".
        Assert.Equal("0: stage_a\n1: speed_slow\n2: \n3: \n4: \n5: \n", TextOf("TestGroups"));

        // The rating dialog lies behind the menu, so the menu steps aside for it.
        Tap("InAppReview");
        Assert.False(Menu.Visible);
        Assert.Equal(["fps True", "fps False", "levels True", "mediation", "creative", "reset", "review"], _service.Calls);
        Assert.Contains(_ui.Log, m => m.Text == "Show MediationDebugger");
        Assert.Contains(_ui.Log, m => m.Text == "Show CreativeDebugger");

        _hooks.ShowDebugMenu(_service);
        Tap("Close");
        Assert.False(Menu.Visible);
        Assert.False(_hooks.AnyVisible);
        _hooks.ShowDebugMenu(_service);
        Assert.True(Menu.Visible);
    }

    [Fact]
    public void A_refused_reset_says_so_on_the_menu()
    {
        _service.RefuseReset = true;
        _hooks.ShowDebugMenu(_service);
        // The fake records the call but keeps its groups and leaves IsSaveDataReset false, so the
        // outcome differs from an accepted reset.
        Tap("ResetSaveData");
        Assert.Equal(DebugMenuBase.ResetRefusedNotice, TextOf("Notice"));
    }

    [Fact]
    public void The_error_and_resolution_texts_refresh_only_on_every_64th_frame()
    {
        _hooks.ShowDebugMenu(_service);
        while (Time.FrameCount % 64 != 63) _ui.Step();
        // The loop leaves the frame count at 63 modulo 64, one short of a refresh. The update on
        // this frame must keep the old texts; one more step reaches a multiple of 64, for example
        // 63 to 64, and the same update then shows the new values.
        _service.LastError = "NullReferenceException: boom";
        _service.ScreenDpi = 200f;
        _hooks.ManualUpdate();
        Assert.Equal(string.Empty, TextOf("Error"));
        Assert.Equal("540 x 960 326dpi", TextOf("Resolution"));

        _ui.Step();
        _hooks.ManualUpdate();
        Assert.Equal("NullReferenceException: boom", TextOf("Error"));
        Assert.Equal("540 x 960 200dpi", TextOf("Resolution"));
    }

    [Fact]
    public void The_pointer_lines_show_id_state_and_normalised_position_while_the_menu_shows()
    {
        var input = new SceneObject("Input").AddComponent<FullScreenInputHandler>();
        _hooks.UpdateInputStateOnDebugMenu(input); // nothing built yet: nothing happens
        _hooks.ShowDebugMenu(_service);

        // Both axes are divided by the shorter side, 540: 270 / 540 = 0.50 and 480 / 540 = 0.89.
        _ui.Press(new Vector2(270, 480));
        _hooks.UpdateInputStateOnDebugMenu(input);
        Assert.Equal("0:D 0.50 0.89\n", TextOf("Input"));

        _ui.Release();
        _hooks.UpdateInputStateOnDebugMenu(input);
        Assert.Equal("0:U 0.50 0.89\n", TextOf("Input"));

        Tap("Close");
        // This press would read 0.10 0.20 if the hidden menu were still updated, so the unchanged
        // line proves that it is skipped.
        _ui.Press(new Vector2(54, 108));
        _hooks.UpdateInputStateOnDebugMenu(input);
        Assert.Equal("0:U 0.50 0.89\n", TextOf("Input")); // hidden: left alone
    }

    [Fact]
    public void The_application_s_action_has_its_own_button_with_its_label_and_none_is_shown_without_one()
    {
        _service.AppAction = new DebugAction("save replay of this level", () => _service.Calls.Add("app")) { Notice = () => "saved to r.mgreplay" };
        _hooks.ShowDebugMenu(_service);
        Assert.Equal("save replay of this level", TextOf("AppAction/Label"));
        Tap("AppAction");
        Tap("AppAction");
        Assert.Equal(["app", "app"], _service.Calls);
        Assert.Equal("saved to r.mgreplay", TextOf("Notice"));
        Assert.Contains(_ui.Log, m => m.Text == "Debug menu: save replay of this level");

        // A separate copy started with a service whose AppAction is null; the menu held by the
        // hooks has already been set up with an action.
        var plain = _ui.Host.Scene.Instantiate(Resources.Load<DebugMenuBase>("Tarvo/Prefabs/DebugMenu")!, _ui.Canvas.Transform);
        plain.ManualStart(new FakeDebugService());
        plain.Show();
        Assert.False(plain.Transform.Find("VisibleRoot/AppAction")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void On_a_540_by_960_window_every_row_lies_on_screen_apart_from_the_others_in_readable_type()
    {
        _hooks.ShowDebugMenu(_service);
        var rows = Menu.Transform.Find("VisibleRoot")!.Children.Where(c => c.SceneObject.Name != "Panel").ToList();
        // The exact count keeps the geometry checks honest: a row that is added to or dropped from
        // the prefab has to be accounted for here.
        Assert.Equal(19, rows.Count);
        var boxes = rows.Select(r => (r.SceneObject.Name, Box: ScreenBox((RectTransform)r))).ToList();
        foreach (var (name, box) in boxes)
        {
            Assert.True(box.Min.X >= 0 && box.Min.Y >= 0 && box.Max.X <= 540 && box.Max.Y <= 960, $"{name} leaves the screen: {box}");
        }
        for (int i = 0; i < boxes.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no row with itself, which makes 171
            // pairs for 19 rows.
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                // The comparisons are strict, so rows that merely share an edge do not overlap: a
                // box ending at 100 and one starting at 100 pass.
                bool overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
                Assert.False(overlap, $"{boxes[i].Name} overlaps {boxes[j].Name}");
            }
        }
        // Font sizes are in canvas units. At 540 x 960 against the 1080 x 1920 reference the scale
        // is 0.5, so a font size of 28 is the smallest that reaches 14 px.
        float scale = _ui.Canvas.ScaleFactor;
        Assert.All(Menu.SceneObject.GetComponentsInChildren<Text>(), t => Assert.True(t.FontSize * scale >= 14f, $"{t.Name} is {t.FontSize * scale} px"));
    }

    /// <summary>
    /// Takes two opposite corners, 0 and 2, as minimum and maximum, which holds only for rectangles
    /// that are neither rotated nor mirrored. The result is compared with pixel bounds directly, so
    /// world units must equal screen pixels on this canvas.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ScreenBox(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    [Fact]
    public void Entering_the_hidden_code_opens_the_menu_and_its_close_button_hides_it()
    {
        var command = _ui.Host.Scene.Instantiate(Resources.Load<HiddenCommand>("Tarvo/Prefabs/HiddenCommand")!);
        command.OnMatch = () => _hooks.ShowDebugMenu(_service);
        // The code comes from the prefab rather than from the test, so changing the prefab's
        // digits does not break this test.
        foreach (char c in command.Password)
        {
            // Digits 1 to 9 fill a 3 by 3 grid of 180 x 320 cells, row by row from the bottom
            // left. For '6', d is 5, which gives column 2, row 1 and a tap at (450, 480).
            int d = c - '1';
            _ui.Tap(new Vector2((d % 3 + 0.5f) * 180f, (d / 3 + 0.5f) * 320f));
        }
        Assert.True(Menu.Visible);
        Tap("Close");
        Assert.False(Menu.Visible);
    }

    [Fact]
    public void Without_a_template_the_menu_cannot_be_shown_and_says_so()
    {
        // Separate hooks are needed because the shared ones were built with a template. Showing
        // the menu must then warn and leave DebugMenu null instead of throwing.
        var hooks = new DebugHooks(_ui.Canvas.Transform, debugMenuTemplate: null);
        hooks.ShowDebugMenu(_service);
        Assert.Null(hooks.DebugMenu);
        Assert.Contains(_ui.Log, m => m.Type == LogType.Warning && m.Text.Contains("no debug menu template"));
    }
}
