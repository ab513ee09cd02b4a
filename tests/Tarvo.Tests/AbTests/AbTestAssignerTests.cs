/*
 * Checks how AbTestAssigner draws one value per A/B test entry and stores it in a save record as
 * "prefix_value" text at the entry's index. Tests that draw create an AbHost first, because the
 * draw uses the engine's random generator, then run the assigner on a MemoryRecord and read back
 * its list, assigned flag or save count. The assigner's second argument is a callback that answers
 * whether the device can vibrate. The last test covers the static conversion of a stored list to
 * user properties and needs no host.
 */
using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.AbTests;

public class AbTestAssignerTests
{
    [Fact]
    public void Indices_0_and_3_store_four_values_with_empty_gaps_and_save_once()
    {
        using var host = new AbHost();
        var record = new MemoryRecord();
        var table = new ScriptedTable(t =>
        {
            // LevelTable has one value, so its draw has one outcome and is compared exactly; Shop
            // has two, so either is accepted. Their TestSlots numbers are 0 and 3, which leaves 1
            // and 2 as empty strings.
            t.Add("LevelTable", ["04"]);
            t.Add("Shop", ["x", "y"]);
        });
        new AbTestAssigner(record, () => false).InitializeAbTests(table.CreateEntries());

        Assert.True(record.TestGroupAssigned);
        Assert.Equal(1, record.Saves);
        var values = record.TestGroupValues!;
        Assert.Equal(4, values.Count);
        Assert.Equal(["LevelTable_04", "", ""], values.Take(3));
        Assert.Contains(values[3], new[] { "Shop_x", "Shop_y" });
    }

    [Fact]
    public void A_vibrator_test_without_a_vibrator_stores_null_and_reads_as_no_value()
    {
        using var host = new AbHost();
        var entry = AbTestEntry.CreateBool(1, "Haptics", AbTestEntry.RequiredFeature.Vibrator);
        var record = new MemoryRecord();
        new AbTestAssigner(record, () => false).InitializeAbTests([null, entry]);
        Assert.Equal(["", "Haptics_null"], record.TestGroupValues!);

        var list = new AbTestValueList(record.TestGroupValues);
        // The bool is false although the entry's first value is "on": the stored "null" matches
        // the prefix, so the entry's default is not used.
        Assert.False(list.GetTestGroupBoolValue(entry));
        Assert.Equal("null", list.GetTestGroupStringValue(entry));
        Assert.Null(list.GetTestGroupIntNullableValue(entry));

        var withVibrator = new MemoryRecord();
        new AbTestAssigner(withVibrator, () => true).InitializeAbTests([null, entry]);
        Assert.Contains(withVibrator.TestGroupValues![1], new[] { "Haptics_on", "Haptics_off" });
    }

    [Fact]
    public void Null_entries_still_mark_the_record_assigned()
    {
        using var host = new AbHost();
        var record = new MemoryRecord();
        // Unlike a null item, a null list creates no value list at all, yet the flag is set and
        // one save is made.
        new AbTestAssigner(record, () => true).InitializeAbTests(null);
        Assert.True(record.TestGroupAssigned);
        Assert.Equal(1, record.Saves);
        Assert.Null(record.TestGroupValues);
    }

    [Fact]
    public void An_entry_without_values_assigns_nothing_and_the_next_one_pads_its_slot()
    {
        using var host = new AbHost();
        var record = new MemoryRecord();
        new AbTestAssigner(record, () => true).InitializeAbTests([new AbTestEntry(0, "Empty", []), new AbTestEntry(1, "Rival", ["r"])]);
        Assert.Equal(["", "Rival_r"], record.TestGroupValues!);
        Assert.Contains(host.Messages, m => m.Type == LogType.Error && m.Text == "SystemService.InitializeAbTest(): Entry has no value. index=0 prefix=Empty");
    }

    [Fact]
    public void A_value_always_lands_at_its_own_index()
    {
        using var host = new AbHost();
        var record = new MemoryRecord { TestGroupValues = ["Old_1", "Old_2", "Old_3"] };
        var assigner = new AbTestAssigner(record, () => true);
        assigner.InitializeAbTest(new AbTestEntry(1, "Rival", ["r"]));
        // Index 5 lies past the end of three values, so positions 3 and 4 are padded with empty
        // strings first.
        assigner.InitializeAbTest(new AbTestEntry(5, "Far", ["f"]));
        Assert.Equal(["Old_1", "Rival_r", "Old_3", "", "", "Far_f"], record.TestGroupValues);
    }

    [Fact]
    public void Every_group_is_drawn()
    {
        // A fixed seed keeps the counts repeatable. With 300 draws over three values, about 100
        // each are expected, and 60 to 140 leaves room for chance.
        using var host = new AbHost(seed: 99);
        var entry = new AbTestEntry(0, "T", ["a", "b", "c"]);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 300; i++)
        {
            var record = new MemoryRecord();
            new AbTestAssigner(record, () => true).InitializeAbTest(entry);
            var v = record.TestGroupValues![0];
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }
        Assert.Equal(["T_a", "T_b", "T_c"], counts.Keys.Order());
        Assert.All(counts.Values, n => Assert.InRange(n, 60, 140));
    }

    [Fact]
    public void User_properties_name_every_position_including_empty_ones()
    {
        var props = AbTestAssigner.CreateUserProperty(["LevelTable_04", "", "Shop_x"]);
        // The key number is the list position, so an empty slot must keep its pair or later values
        // would move to a wrong key.
        Assert.Equal(
            [new("test_group_0", "LevelTable_04"), new("test_group_1", ""), new KeyValuePair<string, string>("test_group_2", "Shop_x")],
            props.Pairs);
        Assert.Empty(AbTestAssigner.CreateUserProperty(null).Pairs);
    }
}
