/*
 * Converts a dictionary of typed preferences to the bytes of one JSON object and back, in memory
 * only. Write sorts the keys and walks them once per section; TryRead parses the bytes, passes
 * each entry of a known section to TryReadValue and fills the caller's dictionary. A value's kind
 * is stored in the file only as the section it sits in, so both directions depend on the same
 * three names. No state is kept between calls.
 */
using System.Text.Json;

namespace Velmora.Engine;

internal enum PreferenceKind : byte { Int, Float, String }

/// <summary>
/// Only the member that Kind names carries the value; the Of factories leave the others at 0 or
/// null. A default instance reads as the int 0.
/// </summary>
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
    /// <summary>
    /// These names are the file format as well as the labels TryReadValue switches on: after a
    /// rename, that section in files already saved would count as unknown and be dropped.
    /// </summary>
    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    public static byte[] Write(Dictionary<string, PreferenceValue> values)
    {
        var keys = values.Keys.ToArray();
        // Ordinal order depends neither on the order of insertion nor on the machine's culture.
        Array.Sort(keys, StringComparer.Ordinal);
        using var buffer = new MemoryStream(64 + keys.Length * 32);
        // This block has to end before ToArray: disposing the writer flushes its last bytes into
        // the stream.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (section, kind) in new[] { (IntSection, PreferenceKind.Int), (FloatSection, PreferenceKind.Float), (StringSection, PreferenceKind.String) })
            {
                // A section is written even when no key has its kind, as an empty object.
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
                        // The guard keeps NaN and infinity away from WriteNumber, which throws on
                        // them.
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

    /// <summary>
    /// Reads what it can of a file into <paramref name="values"/>. False when nothing could be read
    /// (not JSON, not an object). Values of the wrong kind and sections the game does not know are
    /// left out and each is described in <paramref name="dropped"/>, so one bad value does not cost
    /// the whole save.
    /// </summary>
    public static bool TryRead(byte[] bytes, Dictionary<string, PreferenceValue> values, List<string> dropped)
    {
        JsonDocument document;
        try
        {
            // A byte-order mark from a text editor is not damage.
            var text = bytes.AsMemory();
            // The JSON parser rejects the mark, so the slice skips its three bytes without copying
            // the rest.
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) text = text[3..];
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            // Both positions count from 0, hence the + 1. The column counts bytes, so it runs
            // ahead of the visible one after non-ASCII text.
            dropped.Add($"line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}: {FirstSentence(e.Message)}");
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                dropped.Add("the file does not hold a JSON object");
                return false;
            }
            foreach (var section in root.EnumerateObject())
            {
                if (section.Name is not (IntSection or FloatSection or StringSection))
                {
                    dropped.Add($"the unknown section \"{section.Name}\"");
                    continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    dropped.Add($"\"{section.Name}\", which is not an object");
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (!TryReadValue(section.Name, entry.Value, out var value))
                    {
                        dropped.Add($"the value of \"{entry.Name}\" in \"{section.Name}\", which is not a {section.Name}");
                        continue;
                    }
                    // Sections share one dictionary, so a later entry replaces an earlier one of
                    // the same name: "a" as 1 under "int" and then as "x" under "string" ends as
                    // the string. Keys the file lacks keep what the caller had there.
                    values[entry.Name] = value;
                }
            }
        }
        // Reached for any root object, even an empty one or one whose values were all dropped;
        // only the dropped list tells of losses.
        return true;
    }

    private static bool TryReadValue(string section, JsonElement element, out PreferenceValue value)
    {
        value = default;
        switch (section)
        {
            // A number that is not a whole 32-bit one, such as 1.5 or 3000000000, fails the guard
            // and ends in the default case, so it is refused, not rounded or wrapped.
            case IntSection when element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out int i):
                value = PreferenceValue.Of(i);
                return true;
            case FloatSection when element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out float f):
                value = PreferenceValue.Of(f);
                return true;
            // Takes back the text Write uses for non-finite floats: "NaN" passes, while "0.5"
            // parses but is finite and is refused.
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

    /// <summary>
    /// Keeps what stands before " Path:", or the whole message when that marker is absent or at the
    /// very start.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }
}
