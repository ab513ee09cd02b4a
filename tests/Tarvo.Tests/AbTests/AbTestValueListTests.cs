/*
 * Checks how AbTestValueList reads stored "prefix_value" strings back: first the parsers ToBool
 * and ToInt alone, then the getters, which look up a slot by index, match its prefix and otherwise
 * fall back to a default. The lists are built from literals, so no engine host is needed.
 */
using Tarvo.HyperCasual;

namespace Tarvo.Tests.AbTests;

public class AbTestValueListTests
{
    [Theory]
    [InlineData("on", true)]
    [InlineData("ON", true)]
    [InlineData("Off", false)]
    [InlineData("off", false)]
    [InlineData("yes", null)]
    [InlineData("null", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void ToBool_reads_on_and_off_in_any_case(string? text, bool? expected) => Assert.Equal(expected, AbTestValueList.ToBool(text));

    /// <summary>
    /// 2147483648 is one above int.MaxValue and must give null, not wrap around or throw.
    /// </summary>
    [Theory]
    [InlineData("04", 4)]
    [InlineData("-3", -3)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", null)]
    [InlineData("1.5", null)]
    [InlineData("x", null)]
    [InlineData("null", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void ToInt_reads_decimal_integers(string? text, int? expected) => Assert.Equal(expected, AbTestValueList.ToInt(text));

    [Fact]
    public void Values_match_only_their_prefix_followed_by_an_underscore()
    {
        var list = new AbTestValueList(["LevelTable_04", "", "Level_"]);
        Assert.True(list.TryGetTestGroupStringValue(out var v, 0, "LevelTable"));
        Assert.Equal("04", v);
        // "LevelTable_04" begins with "Level", but the next character is "T" and not an
        // underscore. The failed call also resets v from "04" to null.
        Assert.False(list.TryGetTestGroupStringValue(out v, 0, "Level"));
        Assert.Null(v);
        Assert.False(list.TryGetTestGroupStringValue(out _, 0, "LevelTable_0"));
        // Nothing follows the underscore in "Level_", which counts as a stored empty value and not
        // as a missing one.
        Assert.True(list.TryGetTestGroupStringValue(out v, 2, "Level"));
        Assert.Equal("", v);
        Assert.Equal("dflt", list.GetTestGroupStringValue(0, "Level", "dflt"));
    }

    [Fact]
    public void Missing_short_and_foreign_slots_read_as_the_default()
    {
        var entry = new AbTestEntry(3, "Shop", ["7", "9"]);
        var foreign = new AbTestEntry(0, "Shop", ["7", "9"]);
        foreach (var list in new[] { new AbTestValueList(null), new AbTestValueList(["LevelTable_04"]) })
        {
            Assert.Null(list.GetTestGroupRawValue(3));
            Assert.Null(list.GetTestGroupRawValue(-1));
            Assert.False(list.HasTestGroupValue(entry));
            Assert.Equal("7", list.GetTestGroupStringValue(entry));
            // In the second list slot 0 exists but belongs to LevelTable, so the entry's first
            // value, "7", is returned.
            Assert.Equal("7", list.GetTestGroupStringValue(foreign));
            Assert.Equal(7, list.GetTestGroupIntValue(entry));
        }
        var assigned = new AbTestValueList(["", "", "", "Shop_9"]);
        Assert.True(assigned.HasTestGroupValue(entry));
        Assert.Equal(9, assigned.GetTestGroupIntNullableValue(entry));
        // "Shop_big" matches the prefix, so the default "7" is not used; the unparsable text gives
        // 0 here and null from the nullable getter.
        Assert.Equal(0, new AbTestValueList(["Shop_big"]).GetTestGroupIntValue(foreign));
        Assert.Null(new AbTestValueList(["Shop_big"]).GetTestGroupIntNullableValue(foreign));
    }
}
