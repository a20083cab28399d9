using System.Globalization;
using System.Text.Json;

namespace Kestrune.Platform;

/// <summary>
/// Float encoding shared by the files we write. Finite values are JSON numbers in shortest
/// round-trip form, so they read back bit-identical. JSON has no NaN or infinity, so those
/// become the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class JsonFloats
{
    public const string NaN = "NaN";
    public const string PositiveInfinity = "Infinity";
    public const string NegativeInfinity = "-Infinity";

    public static void Write(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            // Formatted into a stack buffer: saves run every second of play and should not make garbage.
            Span<byte> text = stackalloc byte[32];
            value.TryFormat(text, out var length, "R", CultureInfo.InvariantCulture);
            writer.WriteRawValue(text[..length], skipInputValidation: true);
        }
        else
            writer.WriteStringValue(float.IsNaN(value) ? NaN : value > 0 ? PositiveInfinity : NegativeInfinity);
    }

    public static bool TryRead(JsonElement element, out float value)
    {
        value = 0f;
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                // Out-of-range numbers parse to infinity; a number that is not a float is not ours.
                return float.TryParse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
                    && float.IsFinite(value);
            case JsonValueKind.String:
                switch (element.GetString())
                {
                    case NaN:
                        value = float.NaN;
                        return true;
                    case PositiveInfinity:
                        value = float.PositiveInfinity;
                        return true;
                    case NegativeInfinity:
                        value = float.NegativeInfinity;
                        return true;
                }
                return false;
            default:
                return false;
        }
    }
}
