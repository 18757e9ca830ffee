using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Velmora.Engine;

/// <summary>
/// The game's resources by name: templates, materials, meshes, clips and textures that the
/// content registers when it installs, and data assets read from JSON files in the content's data
/// folder (Content/Data beside the assemblies). Each name gives one shared instance for the run.
/// A data asset names the templates, materials, clips and pictures it uses; they are looked up
/// when it loads. Main thread only.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly GameLog log;
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    private readonly HashSet<Type> registeredTypes = new();
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    // Data files that failed to read, with why: read and logged once, not every frame.
    private readonly Dictionary<string, string> failedData = new(StringComparer.Ordinal);
    // Names a data asset gives that the game lacks, each with where it stands in the file.
    private readonly Dictionary<string, List<string>> missingNames = new(StringComparer.Ordinal);
    private Dictionary<string, string>? dataFiles;
    private JsonSerializerOptions? jsonOptions;
    private IJsonTypeInfoResolver? dataTypes;
    private DataRead? loadingData;

    private sealed record DataRead(string Name, string File, byte[] Bytes)
    {
        public override string ToString() => $"data asset '{Name}' ({File})";
    }

    public ResourceLibrary(GameLog log, IEnumerable<string>? dataFolders = null)
    {
        this.log = log;
        DataFolders = new List<string>(dataFolders ?? [DefaultDataFolder]);
    }

    /// <summary>The running game's library (made on first use).</summary>
    public static ResourceLibrary Of(EngineContext context) =>
        context.GetService(static c => new ResourceLibrary(c.Log));

    /// <summary>Content/Data beside the assemblies, where the content project copies its JSON files.</summary>
    public static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Data");

    /// <summary>Folders searched (with their subfolders) for "<i>name</i>.json"; the first folder wins a clash.</summary>
    public List<string> DataFolders { get; }

    /// <summary>Registers a ready object (a template built in a prototype scope, a material, a clip).</summary>
    public void Register(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(asset);
        loaded[name] = asset;
        SharedAssets.Mark(asset);
        factories.Remove(name);
        reportedMissing.Remove(name);
        registeredTypes.Add(asset.GetType());
    }

    /// <summary>Registers an object made on first load (generated meshes and sounds cost time to build).</summary>
    public void Register<T>(string name, Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(create);
        loaded.Remove(name);
        factories[name] = create;
        reportedMissing.Remove(name);
        registeredTypes.Add(typeof(T));
    }

    /// <summary>
    /// Reads the game's data asset types through <paramref name="types"/> (a JSON context compiled
    /// with the game) instead of working their shape out by reflection on first load; types it
    /// does not know are still read by reflection.
    /// </summary>
    public void UseDataTypes(IJsonTypeInfoResolver types)
    {
        ArgumentNullException.ThrowIfNull(types);
        dataTypes = types;
        jsonOptions = null;
    }

    public bool Contains(string name) => loaded.ContainsKey(name) || factories.ContainsKey(name) || FindDataFile(name, rescan: false) is not null;

    /// <summary>
    /// The resource of that name as a <typeparamref name="T"/>; null when there is none, when it is of
    /// another type, or when its data file cannot be read. Nothing is remembered about a failure,
    /// so the next load tries again.
    /// </summary>
    public T? Load<T>(string name) where T : class => Load(typeof(T), name) as T;

    public object? Load(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!loaded.TryGetValue(name, out var found))
        {
            found = Create(type, name);
            if (found is null) return null;
            loaded[name] = found;
            SharedAssets.Mark(found);
        }
        if (type.IsInstanceOfType(found)) return found;
        log.Write(LogLevel.Warning, $"resource '{name}' is a {found.GetType().Name}, not a {type.Name}");
        return null;
    }

    private object? Create(Type type, string name)
    {
        if (factories.TryGetValue(name, out var create))
        {
            var made = create();
            factories.Remove(name);
            return made;
        }
        if (failedData.ContainsKey(name)) return null;
        var file = FindDataFile(name, rescan: true);
        if (file is not null) return ReadData(type, name, file);
        if (reportedMissing.Add(name)) log.Write(LogLevel.Warning, $"the game has no resource named '{name}'");
        return null;
    }

    private string? FindDataFile(string name, bool rescan)
    {
        dataFiles ??= ScanDataFolders();
        if (dataFiles.TryGetValue(name, out var file) && File.Exists(file)) return file;
        if (!rescan) return null;
        // A file added or renamed since the last look.
        dataFiles = ScanDataFolders();
        return dataFiles.GetValueOrDefault(name);
    }

    private Dictionary<string, string> ScanDataFolders()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in DataFolders)
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var path in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                files.TryAdd(Path.GetFileNameWithoutExtension(path), path);
        }
        return files;
    }

    /// <summary>Why the data asset of that name could not be read; null when it was not tried or read fine.</summary>
    public string? ProblemWith(string name) => failedData.GetValueOrDefault(name);

    /// <summary>
    /// The names the data asset of that name gives that the game does not have, each with its
    /// line, column and field in the file; their slots were left empty.
    /// </summary>
    public IReadOnlyList<string> MissingNamesIn(string name) => missingNames.TryGetValue(name, out var list) ? list : [];

    /// <summary>The file the data asset of that name is read from; null when it has none.</summary>
    public string? DataFileOf(string name) => FindDataFile(name, rescan: false);

    private object? ReadData(Type type, string name, string file)
    {
        var asset = ReadDataOnce(type, name, file, out var problem);
        if (asset is null) failedData[name] = problem;
        return asset;
    }

    private object? ReadDataOnce(Type type, string name, string file, out string problem)
    {
        problem = "";
        if (type.IsAbstract || type.IsInterface || type == typeof(object) || type.IsValueType)
        {
            log.Write(LogLevel.Error, problem = $"data asset '{name}' ({file}) must be loaded as its own type, not as {type.Name}");
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, problem = $"data asset '{name}' cannot be read from {file}: {e.Message}");
            return null;
        }
        var outer = loadingData;
        missingNames.Remove(name);
        loadingData = new DataRead(name, file, bytes);
        try
        {
            var asset = JsonSerializer.Deserialize(bytes, type, JsonOptions);
            if (asset is null) log.Write(LogLevel.Error, problem = $"data asset '{name}' in {file} is empty (null)");
            return asset;
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line
                ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : "an unknown position";
            string at = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" (at {e.Path})";
            log.Write(LogLevel.Error, problem = $"data asset '{name}' cannot be read: {file} {where}{at}: {FirstSentence(e.Message)}");
            return null;
        }
        finally
        {
            loadingData = outer;
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '|');
    }

    private JsonSerializerOptions JsonOptions => jsonOptions ??= new JsonSerializerOptions
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt field in a designer's file is an error with its position, not a silent default.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = dataTypes is null ? new DefaultJsonTypeInfoResolver() : JsonTypeInfoResolver.Combine(dataTypes, new DefaultJsonTypeInfoResolver()),
        Converters =
        {
            new JsonStringEnumConverter(),
            new ColorJsonConverter(),
            new ResourceReferenceConverterFactory(this),
        },
    };

    /// <summary>Types a data asset names by resource name instead of spelling out.</summary>
    internal bool IsReferenceType(Type type)
    {
        if (type == typeof(object) || type == typeof(string)) return false;
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(ISharedAsset).IsAssignableFrom(type)) return true;
        foreach (var registered in registeredTypes)
            if (type.IsAssignableFrom(registered)) return true;
        return false;
    }

    /// <summary>
    /// Resolves a name in a data asset: a resource, or "Template/Child/Path" for an object inside a
    /// template, taking the component of the wanted type when a component is wanted.
    /// </summary>
    internal object? Resolve(Type type, string reference, long tokenStart = -1)
    {
        object? found = null;
        bool wantsComponent = typeof(Component).IsAssignableFrom(type);
        if (!wantsComponent && !reference.Contains('/')) found = LoadQuietly(type, reference);
        else
        {
            int slash = reference.IndexOf('/');
            string head = slash < 0 ? reference : reference[..slash];
            if (LoadQuietly(typeof(GameObject), head) is GameObject root)
            {
                var target = slash < 0 ? root : root.Transform.Find(reference[(slash + 1)..])?.GameObject;
                found = target is null ? null
                    : wantsComponent ? target.GetComponent(type)
                    : type.IsInstanceOfType(target) ? target : null;
            }
        }
        if (found is null) ReportMissing(type, reference, tokenStart);
        return found;
    }

    private void ReportMissing(Type type, string reference, long tokenStart)
    {
        if (loadingData is not { } reading)
        {
            log.Write(LogLevel.Warning, $"a data asset names a {type.Name} '{reference}' that the game does not have");
            return;
        }
        string where = tokenStart >= 0 ? " " + DataPosition.Describe(reading.Bytes, tokenStart) : "";
        string what = $"names a {type.Name} '{reference}' that the game does not have";
        if (!missingNames.TryGetValue(reading.Name, out var list)) missingNames[reading.Name] = list = new List<string>();
        list.Add($"{reading.File}{where}: {what}");
        log.Write(LogLevel.Warning, $"{reading}{where} {what}");
    }

    private object? LoadQuietly(Type type, string name)
    {
        if (!loaded.TryGetValue(name, out var found))
        {
            if (factories.ContainsKey(name) || FindDataFile(name, rescan: false) is not null) return Load(type, name);
            return null;
        }
        return type.IsInstanceOfType(found) ? found : null;
    }
}

/// <summary>Resources of the running game by name.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : class => ResourceLibrary.Of(EngineContext.Require()).Load<T>(name);
}
