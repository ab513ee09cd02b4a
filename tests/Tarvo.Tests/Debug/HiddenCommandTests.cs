/*
 * Checks that HiddenCommand recognises a digit code tapped on a 3 by 3 grid covering the 540 x 960
 * screen. Cell maps a digit to a screen point, TapDigits sends the taps through the fixture, and
 * OnMatch counts matches in a shared field that xUnit resets by building a new instance for each
 * test. Word exposes the last few taps, which lets tests see how a gesture was counted without
 * completing the code.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tarvo.Tests.Ui;

namespace Tarvo.Tests.Debug;

public class HiddenCommandTests : IDisposable
{
    /// <summary>
    /// No assets are needed, since the component is created in code; only the prefab test makes a
    /// second fixture that has them.
    /// </summary>
    private readonly WidgetFixture _ui = new();
    private readonly HiddenCommand _command;
    private int _matches;

    public HiddenCommandTests()
    {
        _command = new SceneObject("HiddenCommand").AddComponent<HiddenCommand>();
        _command.Password = "7931";
        _command.OnMatch = () => _matches++;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>The centre of the cell of a digit on the 540 × 960 screen.</summary>
    private static Vector2 Cell(char digit)
    {
        // For '7', d is 6: column 0, row 2, so the point is (90, 800). Row 0 is at the bottom
        // because y grows upwards.
        int d = digit - '1';
        return new Vector2((d % 3 + 0.5f) * 180f, (d / 3 + 0.5f) * 320f);
    }

    private void TapDigits(string digits)
    {
        foreach (char c in digits) _ui.Tap(Cell(c));
    }

    /// <summary>
    /// Only the latest four taps are compared. "79531" ends in "9531" and fails, while "5557931"
    /// ends in the code and matches whatever came before.
    /// </summary>
    [Theory]
    [InlineData("7931", 1)]
    [InlineData("5557931", 1)]            // after any other taps
    [InlineData("79317931", 2)]
    [InlineData("793", 0)]
    [InlineData("79531", 0)]              // a wrong tap inside the code
    [InlineData("7957932457931", 1)]      // ... means starting again
    [InlineData("1397", 0)]
    public void The_code_matches_when_the_last_taps_spell_it(string taps, int matches)
    {
        TapDigits(taps);
        Assert.Equal(matches, _matches);
    }

    [Fact]
    public void The_word_slides_over_the_last_taps_and_each_cell_has_its_digit()
    {
        // The word is as long as the code and starts as spaces, so it has its full length before
        // any tap.
        Assert.Equal("    ", _command.Word);
        TapDigits("12");
        Assert.Equal("  12", _command.Word);
        TapDigits("3456789");
        Assert.Equal("6789", _command.Word);
    }

    [Fact]
    public void A_drag_across_cells_counts_only_the_cell_where_it_began()
    {
        TapDigits("79");
        // The drags begin on 3 and 1, which complete 7 and 9 to the code. Counting the cells
        // crossed or the end cells would push other digits in between.
        _ui.Drag(Cell('3'), Cell('9'), steps: 6);
        _ui.Drag(Cell('1'), Cell('5'), steps: 6);
        Assert.Equal("7931", _command.Word);
        Assert.Equal(1, _matches);
    }

    [Fact]
    public void A_long_press_counts_once()
    {
        _ui.Press(Cell('7'));
        for (int i = 0; i < 30; i++) _ui.Step();
        _ui.Release();
        Assert.Equal("   7", _command.Word);
    }

    /// <summary>
    /// Valid positions run from 0 up to but not including 540 and 960. The stray press falls
    /// between the two halves of the code, so a match also shows that it did not disturb the word.
    /// </summary>
    [Theory]
    [InlineData(540f, 100f)]   // the right edge
    [InlineData(100f, 960f)]   // the top edge
    [InlineData(-1f, 100f)]    // just off the left edge
    public void Presses_outside_the_grid_are_ignored(float x, float y)
    {
        TapDigits("79");
        _ui.Tap(new Vector2(x, y));
        TapDigits("31");
        Assert.Equal(1, _matches);
    }

    [Fact]
    public void It_reports_no_hits_so_the_interface_under_it_still_gets_the_taps()
    {
        var image = _ui.AddImage("Everything", 0, 0, 540, 960);
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button covers the whole screen, so the four taps must give four clicks as well as
        // one match.
        TapDigits("7931");
        Assert.Equal(4, clicks);
        Assert.Equal(1, _matches);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12a4")]
    [InlineData("1204")]
    public void An_empty_or_malformed_code_switches_the_command_off(string code)
    {
        _command.Password = code;
        TapDigits("123456789");
        // The characters without a cell are removed so that the rest can be tapped: "12a4" becomes
        // "124" and "1204" becomes "124".
        TapDigits(code.Replace("a", "").Replace("0", ""));
        Assert.Equal(0, _matches);
        // A malformed code logs one error however many taps follow; an empty code counts as
        // switched off and logs none.
        Assert.Equal(code.Length == 0 ? 0 : 1, _ui.Log.Count(m => m.Type == LogType.Error && m.Text.Contains("digits 1 to 9")));
    }

    [Fact]
    public void The_code_template_holds_a_code_of_grid_digits()
    {
        // Created before the load because the prefab comes from this fixture's assets, and the
        // taps below must go to this fixture too, not to the shared one.
        using var ui = new WidgetFixture(WidgetFixture.RepositoryAssets);
        var template = Resources.Load<HiddenCommand>("Tarvo/Prefabs/HiddenCommand");
        Assert.NotNull(template);
        var command = ui.Host.Scene.Instantiate(template!);
        int matches = 0;
        command.OnMatch = () => matches++;
        Assert.Matches("^[1-9]{4,}$", command.Password);
        foreach (char c in command.Password) ui.Tap(Cell(c));
        Assert.Equal(1, matches);
    }
}
