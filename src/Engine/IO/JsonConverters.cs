/*
 * Converts colours and vectors to and from JSON when the serializer meets one. Each Read begins
 * with the reader on the value's first token and leaves it on the last, the closing bracket for an
 * array, as System.Text.Json requires. The two vector converters share one helper that demands an
 * exact count of numbers, while the colour converter has its own loop because its fourth number is
 * optional. A wrong token or count raises JsonException.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Colours in designer data: "#RRGGBB", "#RRGGBBAA", or [r, g, b(, a)] with channels 0..1.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var s = reader.GetString();
            if (Color.TryParseHex(s, out var c)) return c;
            throw new JsonException($"'{Content.Printable(s ?? "")}' is not a colour (expected \"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            Span<float> v = stackalloc float[4];
            // Alpha starts opaque: [1, 0, 0] stops at n = 3 and gives (1, 0, 0, 1), while a fourth
            // number overwrites this.
            v[3] = 1f;
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // The count is tested before the store, so a fifth number throws here instead of
                // indexing past the span.
                if (reader.TokenType != JsonTokenType.Number || n >= 4) throw new JsonException("a colour array holds 3 or 4 numbers");
                float channel = reader.GetSingle();
                // Out-of-range channels are refused, not clamped: 1 passes, 1.5 throws. The
                // negated form would also refuse NaN.
                if (!(channel >= 0f && channel <= 1f)) throw new JsonException("a colour channel lies in 0..1");
                v[n++] = channel;
            }
            if (n < 3) throw new JsonException("a colour array holds 3 or 4 numbers");
            return new Color(v[0], v[1], v[2], v[3]);
        }
        throw new JsonException("expected a colour");
    }

    /// <summary>
    /// Writes a string even for a colour that was read from an array.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
}

/// <summary>Vectors in designer data: [x, y, z].</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        ReadNumbers(ref reader, v, "[x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }

    /// <summary>
    /// The span's length sets how many numbers are required. Without scoped, the compiler would
    /// refuse the callers' stackalloc spans, since the by-ref reader could keep them.
    /// </summary>
    internal static void ReadNumbers(ref Utf8JsonReader reader, scoped Span<float> into, string shape)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected {shape}");
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || n >= into.Length) throw new JsonException($"expected {shape}");
            into[n++] = reader.GetSingle();
        }
        // Catches short arrays: [1, 2] for a Vector3 ends with n = 2 against 3 and throws, rather
        // than leaving z unset.
        if (n != into.Length) throw new JsonException($"expected {shape}");
    }
}

/// <summary>Vectors in designer data: [x, y].</summary>
public sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[2];
        Vector3JsonConverter.ReadNumbers(ref reader, v, "[x, y]");
        return new Vector2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
