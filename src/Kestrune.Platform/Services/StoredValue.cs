/*
 * Holds an int, float or string in one struct without boxing; Kind says which field counts, and
 * the factories leave the others at zero or null.
 */
namespace Kestrune.Platform;

internal enum ValueKind : byte
{
    Int,
    Float,
    String,
}

/// <summary>One saved value, kept unboxed.</summary>
internal readonly record struct StoredValue(ValueKind Kind, int Int, float Float, string? Text)
{
    public static StoredValue Of(int value) => new(ValueKind.Int, value, 0f, null);

    public static StoredValue Of(float value) => new(ValueKind.Float, 0, value, null);

    public static StoredValue Of(string value) => new(ValueKind.String, 0, 0f, value);

    /// <summary>
    /// Nothing is converted: a boxed long or double falls through to the string cast and throws
    /// InvalidCastException.
    /// </summary>
    public static StoredValue From(object value) => value switch
    {
        int i => Of(i),
        float f => Of(f),
        _ => Of((string)value),
    };

    /// <summary>
    /// Boxes only the field Kind selects, so passing the result to From gives a value that SameAs
    /// accepts.
    /// </summary>
    public object Boxed => Kind switch
    {
        ValueKind.Int => Int,
        ValueKind.Float => Float,
        _ => Text!,
    };

    /// <summary>Floats compare bit for bit, so -0 replacing 0 (or one NaN another) still counts as a change.</summary>
    public bool SameAs(StoredValue other) => Kind == other.Kind && Kind switch
    {
        ValueKind.Int => Int == other.Int,
        ValueKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };
}
