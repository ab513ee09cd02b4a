using System.Globalization;

namespace Tarvo.HyperCasual;

public sealed partial class Analytics
{
    /// <summary>
    /// One parameter of an analytics event, immutable. Each constructor sets exactly one value. String values are
    /// bounded: null becomes the empty string and anything longer than <see cref="MaxStringLength"/> characters is cut.
    /// </summary>
    public readonly struct Param
    {
        /// <summary>Longest string value kept; the analytics service rejects longer ones.</summary>
        public const int MaxStringLength = 99;

        public readonly ParamType Type;
        public readonly ValueType ValueType;

        /// <summary>The parameter's name when <see cref="Type"/> is <see cref="ParamType.Custom"/>, else null.</summary>
        public readonly string? CustomName;

        public readonly long IntValue;
        public readonly double FloatValue;
        public readonly string? StringValue;

        public Param(ParamType type, long value)
        {
            Type = type;
            ValueType = ValueType.Int;
            IntValue = value;
        }

        public Param(ParamType type, double value)
        {
            Type = type;
            ValueType = ValueType.Float;
            FloatValue = value;
        }

        public Param(ParamType type, string? value)
        {
            Type = type;
            ValueType = ValueType.String;
            StringValue = Bound(value);
        }

        public Param(string customName, string? value)
        {
            Type = ParamType.Custom;
            ValueType = ValueType.String;
            CustomName = customName;
            StringValue = Bound(value);
        }

        public Param(string customName, double value)
        {
            Type = ParamType.Custom;
            ValueType = ValueType.Float;
            CustomName = customName;
            FloatValue = value;
        }

        public Param(string customName, long value)
        {
            Type = ParamType.Custom;
            ValueType = ValueType.Int;
            CustomName = customName;
            IntValue = value;
        }

        /// <summary>The custom name, or the name of <see cref="Type"/> when there is none (as in the text form).</summary>
        public string DisplayName => CustomName ?? Type.ToString();

        /// <summary>The value as text: the integer or double in invariant decimal form, else the string.</summary>
        public string ValueText => ValueType switch
        {
            ValueType.Int => IntValue.ToString(CultureInfo.InvariantCulture),
            ValueType.Float => FloatValue.ToString(CultureInfo.InvariantCulture),
            _ => StringValue ?? string.Empty,
        };

        public override string ToString() => DisplayName + "=" + ValueText;

        private static string Bound(string? value)
        {
            if (value == null) return string.Empty;
            return value.Length > MaxStringLength ? value[..MaxStringLength] : value;
        }
    }
}
