using System.Text.Json;

namespace Velmora.Engine;

internal enum PreferenceKind : byte { Int, Float, String }

internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String)
{
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0f, value);
}

/// <summary>
/// The preference file: one JSON object with a section per kind, keys sorted so that two saves of
/// the same preferences are the same bytes.
/// <code>{ "int": { "GameScore": 1500 }, "float": { "Red 0": 0.5 }, "string": { "Audio": "ON" } }</code>
/// </summary>
internal static class PreferenceFile
{
    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    public static byte[] Write(Dictionary<string, PreferenceValue> values)
    {
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        using var buffer = new MemoryStream(64 + keys.Length * 32);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (section, kind) in new[] { (IntSection, PreferenceKind.Int), (FloatSection, PreferenceKind.Float), (StringSection, PreferenceKind.String) })
            {
                json.WriteStartObject(section);
                foreach (var key in keys)
                {
                    var v = values[key];
                    if (v.Kind != kind) continue;
                    switch (kind)
                    {
                        case PreferenceKind.Int:
                            json.WriteNumber(key, v.Int);
                            break;
                        case PreferenceKind.Float when float.IsFinite(v.Float):
                            json.WriteNumber(key, v.Float);
                            break;
                        case PreferenceKind.Float:
                            // JSON has no NaN or infinity; they travel as text.
                            json.WriteString(key, v.Float.ToString(System.Globalization.CultureInfo.InvariantCulture));
                            break;
                        default:
                            json.WriteString(key, v.String);
                            break;
                    }
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a whole file into <paramref name="values"/>; false with a description of the first problem.</summary>
    public static bool TryRead(byte[] bytes, Dictionary<string, PreferenceValue> values, out string problem)
    {
        problem = "";
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            problem = $"line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}: {FirstSentence(e.Message)}";
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the file does not hold a JSON object";
                return false;
            }
            foreach (var section in root.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    problem = $"\"{section.Name}\" is not an object";
                    return false;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (!TryReadValue(section.Name, entry.Value, out var value))
                    {
                        problem = $"the value of \"{entry.Name}\" in \"{section.Name}\" is not a {section.Name}";
                        return false;
                    }
                    values[entry.Name] = value;
                }
            }
        }
        return true;
    }

    private static bool TryReadValue(string section, JsonElement element, out PreferenceValue value)
    {
        value = default;
        switch (section)
        {
            case IntSection when element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out int i):
                value = PreferenceValue.Of(i);
                return true;
            case FloatSection when element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out float f):
                value = PreferenceValue.Of(f);
                return true;
            case FloatSection when element.ValueKind == JsonValueKind.String
                && float.TryParse(element.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float named)
                && !float.IsFinite(named):
                value = PreferenceValue.Of(named);
                return true;
            case StringSection when element.ValueKind == JsonValueKind.String:
                value = PreferenceValue.Of(element.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }
}
