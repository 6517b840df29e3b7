namespace Handhold.Engine.Content;

/// <summary>
/// The values a content file may give a numeric field or property (each component of a vector, each item
/// of a list). A value outside fails the file with the usual FILE: object: field: problem line.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    /// <summary>The minimum itself is refused (a mass must be above 0, not 0).</summary>
    public bool AboveMin { get; init; }

    public bool Allows(double v) => !double.IsNaN(v) && (AboveMin ? v > Min : v >= Min) && v <= Max;

    public string Describe() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{(AboveMin ? "above" : "from")} {Min} {(AboveMin ? "up to" : "to")} {Max}");
}
