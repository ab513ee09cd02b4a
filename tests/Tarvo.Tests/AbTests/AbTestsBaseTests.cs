/*
 * Checks how AbTestsBase turns registrations into a list of entries, with ScriptedTable running a
 * different set of Add calls in each test. CreateEntries runs the registration callback, looks
 * each prefix up as a member of TestSlots and uses that member's number as the index in the
 * returned list. Clashes and bad names do not throw to the caller but are logged as exceptions, so
 * the tests keep an AbHost and search its recorded messages.
 */
using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.AbTests;

public class AbTestsBaseTests
{
    private static readonly string[] Two = ["a", "b"];

    [Fact]
    public void Slots_follow_the_enumeration_and_gaps_stay_empty()
    {
        using var host = new AbHost();
        var table = new ScriptedTable(t =>
        {
            // Shop is added first to show that position comes from the enum and not from call
            // order. The list ends at the highest used index, 3, so it has four slots.
            t.Add("Shop", Two);
            t.Add("LevelTable", ["04", "05"]);
        });
        var slots = table.CreateEntries();
        Assert.Equal(4, slots.Count);
        Assert.Equal("LevelTable", slots[0]!.prefix);
        Assert.Null(slots[1]);
        Assert.Null(slots[2]);
        Assert.Equal(3, slots[3]!.index);
        Assert.Contains(host.Messages, m => m.Text == "[Active AB Tests]\n0\tLevelTable\n1\t\n2\t\n3\tShop");
        Assert.Equal("04", table.GetDefaultValue("LevelTable"));
        // Rival is a member of TestSlots but was not registered in this table, so it has no
        // default.
        Assert.Null(table.GetDefaultValue("Rival"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_concluded_test_shares_its_index_with_a_running_one_in_either_order(bool concludedFirst)
    {
        using var host = new AbHost();
        var table = new ScriptedTable(t =>
        {
            // Shop and Concluded both have the number 3. An entry with a single value gives way to
            // one with several, whichever is added first, and nothing is logged.
            if (concludedFirst) t.Add("Concluded", ["x"]);
            t.Add("Shop", Two);
            if (!concludedFirst) t.Add("Concluded", ["x"]);
        });
        Assert.Equal("Shop", table.CreateEntries()[3]!.prefix);
        Assert.DoesNotContain(host.Messages, m => m.Type == LogType.Exception);
    }

    [Fact]
    public void Two_running_tests_on_one_index_keep_the_first_and_log_the_clash()
    {
        using var host = new AbHost();
        var table = new ScriptedTable(t =>
        {
            t.Add("Shop", Two);
            t.Add("Concluded", ["x", "y", "z"]);
        });
        Assert.Equal("Shop", table.CreateEntries()[3]!.prefix);
        var e = Assert.Single(host.Messages, m => m.Type == LogType.Exception);
        Assert.EndsWith("AB Test Index Duplication: 3: Shop and Concluded values:3", e.Text);
    }

    [Fact]
    public void An_index_of_100_disables_every_test()
    {
        using var host = new AbHost();
        var table = new ScriptedTable(t =>
        {
            t.Add("LevelTable", Two);
            t.Add("TooFar", Two);
        });
        // LevelTable is valid by itself, but one index of 100 empties the whole table.
        Assert.Empty(table.CreateEntries());
        Assert.Contains(host.Messages, m => m.Type == LogType.Exception && m.Text.EndsWith("AB Test index over 100. BUG!"));
    }

    [Fact]
    public void Unknown_and_repeated_prefixes_are_logged_and_skipped()
    {
        using var host = new AbHost();
        var table = new ScriptedTable(t =>
        {
            t.Add("Rival", Two);
            t.Add("Rival", ["again", "twice"]);
            t.Add("Nope", Two);
            // Enum parsing would accept both "5", the number of Rival, and the comma list in the
            // next call, so prefixes must be matched by member name. With the repeated Rival and
            // "Nope" this makes the four logged exceptions.
            t.Add("5", Two);
            t.Add("LevelTable, Haptics", Two);
        });
        var slots = table.CreateEntries();
        Assert.Equal(6, slots.Count);
        Assert.Equal(["a", "b"], slots[5]!.values);
        Assert.Equal(4, host.Messages.Count(m => m.Type == LogType.Exception));
        Assert.Contains(host.Messages, m => m.Text.Contains("\"Nope\" is not a member of TestSlots"));
        Assert.Contains(host.Messages, m => m.Text.Contains("\"Rival\" is set twice"));

        // Creating again starts from an empty table.
        Assert.Equal(6, table.CreateEntries().Count);
    }

    [Fact]
    public void Bool_entries_default_to_on()
    {
        var e = AbTestEntry.CreateBool(2, "Haptics", AbTestEntry.RequiredFeature.Vibrator);
        // The first value serves as the default, so "on" has to come before "off".
        Assert.Equal(["on", "off"], e.values);
        Assert.Equal(AbTestEntry.RequiredFeature.Vibrator, e.requiredFeature);
    }
}
