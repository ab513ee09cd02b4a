using Tarvo.HyperCasual;
using static Tarvo.HyperCasual.Analytics;
using ValueType = Tarvo.HyperCasual.Analytics.ValueType;

namespace Tarvo.Tests.Analytics;

public class ParamAndEventTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(98, 98)]
    [InlineData(99, 99)]
    [InlineData(100, 99)]
    [InlineData(120, 99)]
    public void String_values_are_cut_to_99_characters(int length, int expected)
    {
        var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        foreach (var p in new[] { new Param("s", text), new Param(ParamType.LevelName, text) })
        {
            Assert.Equal(ValueType.String, p.ValueType);
            Assert.Equal(text[..expected], p.StringValue);
        }
    }

    [Fact]
    public void Null_string_becomes_empty_and_constructors_set_one_value()
    {
        Assert.Equal(string.Empty, new Param("s", (string?)null).StringValue);
        Assert.Equal(string.Empty, new Param(ParamType.LevelName, (string?)null).StringValue);

        var i = new Param("n", 7L);
        Assert.Equal((ParamType.Custom, ValueType.Int, "n", 7L, 0.0, (string?)null), (i.Type, i.ValueType, i.CustomName, i.IntValue, i.FloatValue, i.StringValue));
        var f = new Param(ParamType.Index, 2.5);
        Assert.Equal((ParamType.Index, ValueType.Float, (string?)null, 0L, 2.5, (string?)null), (f.Type, f.ValueType, f.CustomName, f.IntValue, f.FloatValue, f.StringValue));
        var idx = new Param(ParamType.Index, 3);
        Assert.Equal(ValueType.Int, idx.ValueType);
    }

    [Fact]
    public void Event_names_and_text_form()
    {
        var start = new Event(EventType.LevelStart, [new Param(ParamType.LevelName, "L1"), new Param("total_play_time", 1.5), new Param("n", 3L)]);
        Assert.Equal("LevelStart", start.Name);
        Assert.Null(start.CustomName);
        Assert.Equal("Event: LevelStart Parameters: LevelName=L1 total_play_time=1.5 n=3 \n", start.ToString());

        var custom = new Event("tv_store_review", null);
        Assert.Equal("tv_store_review", custom.Name);
        Assert.Equal("Event: tv_store_review Parameters: \n", custom.ToString());
    }

    [Fact]
    public void Boolean_and_nameless_parameters_are_not_converted()
    {
        Assert.Null(AnalyticsServiceWrapper.CreateServiceParameter(MakeBoolean(new Param("flag", 1L))));
        Assert.Null(AnalyticsServiceWrapper.CreateServiceParameter(new Param((string)null!, 1L)));

        var level = AnalyticsServiceWrapper.CreateServiceParameter(new Param(ParamType.LevelName, "L1"))!.Value;
        Assert.Equal(("level_name", AnalyticsParameterKind.String, "L1"), (level.Name, level.Kind, level.StringValue));
        var index = AnalyticsServiceWrapper.CreateServiceParameter(new Param(ParamType.Index, 4L))!.Value;
        Assert.Equal(("index", AnalyticsParameterKind.Int, 4L), (index.Name, index.Kind, index.IntValue));
        var f = AnalyticsServiceWrapper.CreateServiceParameter(new Param("t", 0.25))!.Value;
        Assert.Equal(("t", AnalyticsParameterKind.Float, 0.25), (f.Name, f.Kind, f.FloatValue));
    }

    /// <summary>No constructor makes a Boolean parameter; records written by other code can still carry one.</summary>
    internal static Param MakeBoolean(Param p)
    {
        object boxed = p;
        typeof(Param).GetField(nameof(Param.ValueType))!.SetValue(boxed, ValueType.Boolean);
        return (Param)boxed;
    }
}
