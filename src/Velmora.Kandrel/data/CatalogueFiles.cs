using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// Reads the catalogue's data assets: Content/Data/NAME.json beside the game's assemblies.
/// Fields are matched by their exact names; enums are written by name; colours as "#RRGGBB" or
/// "#RRGGBBAA"; templates, materials and other assets by their resource name on the shelf.
/// </summary>
public static class CatalogueFiles
{
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content", "Data");

    /// <summary>
    /// The data asset of that name, or null when there is no such file. A file that is not valid
    /// for the type throws an error naming the file and the line.
    /// </summary>
    public static T? Load<T>(string name) where T : class => Load<T>(name, Folder);

    internal static T? Load<T>(string name, string folder) where T : class
    {
        string path = Path.Combine(folder, name + ".json");
        if (!File.Exists(path)) return null;
        string json = File.ReadAllText(path);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options());
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1} ({e.Path}): {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    private static JsonSerializerOptions Options()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        options.Converters.Add(new ColorConverter());
        options.Converters.Add(new ResourceReferenceConverterFactory());
        return options;
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.String
                ? Color.FromHex(reader.GetString()!)
                : throw new JsonException("a colour is written as \"#RRGGBB\" or \"#RRGGBBAA\"");

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToHex());
    }

    /// <summary>Engine objects and shared assets are named, not written out.</summary>
    private sealed class ResourceReferenceConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) =>
            typeof(EngineObject).IsAssignableFrom(typeToConvert) || typeof(ISharedAsset).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(ResourceReferenceConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class ResourceReferenceConverter<T> : JsonConverter<T> where T : class
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"a {typeof(T).Name} is named by its resource name");
            string name = reader.GetString()!;
            var found = ResourceShelf.Current.Load<T>(name);
            if (found is null) Debug.LogWarning($"the catalogue names the {typeof(T).Name} '{name}', which does not exist");
            return found;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteStringValue((value as EngineObject)?.Name);
    }
}
