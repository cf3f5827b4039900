/*
 * Holds one event parameter as a tagged value: the constructor overload chosen sets Kind and fills
 * the matching value, leaving the others at zero or null, so readers must check Kind first.
 */
namespace LocalAnalytics;

public enum ParameterKind { Long, Double, Text }

/// <summary>One event parameter: a name and a 64-bit integer, a double or a text.</summary>
public readonly struct Parameter
{
    /// <summary>
    /// An int argument lands here too, as C# prefers long over double: 3 is stored as Long, 3.0 as
    /// Double.
    /// </summary>
    public Parameter(string name, long value)
    {
        Name = name;
        Kind = ParameterKind.Long;
        LongValue = value;
        DoubleValue = 0;
        TextValue = null;
    }

    public Parameter(string name, double value)
    {
        Name = name;
        Kind = ParameterKind.Double;
        LongValue = 0;
        DoubleValue = value;
        TextValue = null;
    }

    public Parameter(string name, string value)
    {
        Name = name;
        Kind = ParameterKind.Text;
        LongValue = 0;
        DoubleValue = 0;
        // Null becomes empty text, so a parameter built here has a non-null TextValue.
        TextValue = value ?? "";
    }

    public string Name { get; }
    public ParameterKind Kind { get; }
    public long LongValue { get; }
    public double DoubleValue { get; }
    public string? TextValue { get; }

    public override string ToString() => Kind switch
    {
        ParameterKind.Long => $"{Name}={LongValue}",
        ParameterKind.Double => $"{Name}={DoubleValue}",
        _ => $"{Name}=\"{TextValue}\"",
    };
}
