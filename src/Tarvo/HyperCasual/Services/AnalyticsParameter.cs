/*
 * Holds a value tagged with its type: the constructor picked by the argument's type sets the kind
 * and fills the matching value property, and the other value properties keep their defaults.
 */
namespace Tarvo.HyperCasual;

/// <summary>One named, typed parameter of an analytics service event (a string, a double or a 64-bit integer).</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Kind = AnalyticsParameterKind.String;
        // Null text is stored as empty, whereas a null name throws.
        StringValue = value ?? string.Empty;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Kind = AnalyticsParameterKind.Float;
        FloatValue = value;
    }

    /// <summary>
    /// An int argument binds here rather than to the double overload, so 5 is stored as Int and 5f
    /// as Float.
    /// </summary>
    public AnalyticsParameter(string name, long value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Kind = AnalyticsParameterKind.Int;
        IntValue = value;
    }

    /// <summary>
    /// Null in a default instance, which runs no constructor.
    /// </summary>
    public string Name { get; }

    public AnalyticsParameterKind Kind { get; }

    public long IntValue { get; }

    public double FloatValue { get; }

    /// <summary>The value for <see cref="AnalyticsParameterKind.String"/>; null for the other kinds.</summary>
    public string? StringValue { get; }

    /// <summary>
    /// The invariant culture keeps 0.5 as "name=0.5" under comma-decimal locales.
    /// </summary>
    public override string ToString() => Kind switch
    {
        AnalyticsParameterKind.Int => $"{Name}={IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        AnalyticsParameterKind.Float => $"{Name}={FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"{Name}={StringValue}",
    };
}
