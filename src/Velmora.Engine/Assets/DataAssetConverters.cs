/*
 * Teaches System.Text.Json to read two kinds of value in data assets: references to resources,
 * given by name, and colours in several notations. The factory asks the ResourceLibrary which
 * types are references and builds a typed converter for each, which hands the name back to the
 * library to resolve. Malformed values are reported as JsonException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Engine;

/// <summary>Templates, materials, clips and pictures in a data asset are written as their resource names.</summary>
internal sealed class ResourceReferenceConverterFactory(ResourceLibrary library) : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => library.IsReferenceType(typeToConvert);

    /// <summary>
    /// The converter is constrained to classes, so MakeGenericType throws if the library ever
    /// reports a value type as a reference type.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(ResourceReferenceConverter<>).MakeGenericType(typeToConvert), library)!;
}

internal sealed class ResourceReferenceConverter<T>(ResourceLibrary library) : JsonConverter<T> where T : class
{
    /// <summary>
    /// Without this the serializer would handle null itself and not call Read, whose Null case
    /// relies on it.
    /// </summary>
    public override bool HandleNull => true;

    /// <summary>
    /// The token's byte offset goes to the library along with the name. A resolved object of
    /// another type becomes null through the cast.
    /// </summary>
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.Null => null,
        JsonTokenType.String => library.Resolve(typeof(T), reader.GetString()!, reader.TokenStartIndex) as T,
        _ => throw new JsonException($"a {typeof(T).Name} is named by its resource name, in quotes"),
    };

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        throw new NotSupportedException("data assets are authored by hand and only read by the game");
}

/// <summary>Colours as [r, g, b] or [r, g, b, a] (0..1), "#RRGGBB" or "#RRGGBBAA", or { "r": .., "g": .., "b": .., "a": .. }.</summary>
internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                try
                {
                    return Color.FromHex(reader.GetString()!);
                }
                catch (FormatException e)
                {
                    // Rethrown so that a bad hex string fails with the same exception type as the
                    // other notations.
                    throw new JsonException(e.Message);
                }
            case JsonTokenType.StartArray:
            {
                // Alpha starts at 1, so [0.2, 0.4, 0.6] is opaque.
                Span<float> c = [0f, 0f, 0f, 1f];
                int n = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // Checking n before the store keeps a fifth element from running past the
                    // span.
                    if (n >= 4 || reader.TokenType != JsonTokenType.Number) throw new JsonException("a colour array holds three or four numbers");
                    c[n++] = reader.GetSingle();
                }
                if (n < 3) throw new JsonException("a colour array holds three or four numbers");
                return new Color(c[0], c[1], c[2], c[3]);
            }
            case JsonTokenType.StartObject:
            {
                // Channels left out keep these defaults: { "r": 1 } is opaque red and {} is opaque
                // black. A repeated channel takes its last value.
                var color = new Color(0, 0, 0, 1);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    // Each pass starts on a property name and the next Read moves to its value, so
                    // the loop ends on the closing brace, where the serializer expects a converter
                    // to stop.
                    var channel = reader.GetString();
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"colour channel '{channel}' must be a number");
                    float v = reader.GetSingle();
                    switch (channel?.ToLowerInvariant())
                    {
                        case "r": color.R = v; break;
                        case "g": color.G = v; break;
                        case "b": color.B = v; break;
                        case "a": color.A = v; break;
                        default: throw new JsonException($"'{channel}' is not a colour channel (r, g, b, a)");
                    }
                }
                return color;
            }
            default:
                throw new JsonException("a colour is [r, g, b, a], \"#RRGGBB\" or { \"r\": .., \"g\": .., \"b\": .. }");
        }
    }

    /// <summary>
    /// Always writes four numbers, a form that Read accepts.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.R);
        writer.WriteNumberValue(value.G);
        writer.WriteNumberValue(value.B);
        writer.WriteNumberValue(value.A);
        writer.WriteEndArray();
    }
}
