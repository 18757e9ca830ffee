using System.Text;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>Where a value stands in a data file: its line, column and field, as a designer looks for it.</summary>
internal static class DataPosition
{
    /// <summary>"line L, column C (at $.field[i])" for the value whose first byte is at <paramref name="offset"/>.</summary>
    public static string Describe(byte[] bytes, long offset)
    {
        int line = 1;
        long lineStart = 0;
        for (long i = 0; i < offset && i < bytes.Length; i++)
        {
            if (bytes[i] != '\n') continue;
            line++;
            lineStart = i + 1;
        }
        string field = FieldAt(bytes, offset);
        return $"line {line}, column {offset - lineStart + 1}" + (field.Length > 0 ? $" (at {field})" : "");
    }

    private sealed class Level(bool array)
    {
        public readonly bool Array = array;
        public int Index = -1;
        public string Property = "";
    }

    private static string FieldAt(byte[] bytes, long offset)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var levels = new List<Level>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        levels[^1].Property = reader.GetString() ?? "";
                        continue;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        levels.RemoveAt(levels.Count - 1);
                        continue;
                }
                if (levels.Count > 0 && levels[^1].Array) levels[^1].Index++;
                if (reader.TokenStartIndex == offset) return Path(levels);
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    levels.Add(new Level(reader.TokenType == JsonTokenType.StartArray));
            }
        }
        catch (JsonException)
        {
            // The file read once already; a second look that fails just names no field.
        }
        return "";
    }

    private static string Path(List<Level> levels)
    {
        var path = new StringBuilder("$");
        foreach (var level in levels)
        {
            if (level.Array) path.Append('[').Append(level.Index).Append(']');
            else path.Append('.').Append(level.Property);
        }
        return path.ToString();
    }
}
