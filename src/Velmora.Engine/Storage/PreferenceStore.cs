using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// The player's settings and progress: integers, floats and strings by key. Writes are visible at
/// once; the frame commits them together at its end, so a crash or a kill leaves the file as it was
/// after some whole frame, never half written. Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly GameLog? log;
    private bool lastCommitFailed;

    // Set when the file is there but could not be read: saving over it would lose the player's
    // progress, so this run keeps its changes in memory only.
    private bool keepFileAsItIs;

    /// <summary>A store kept in memory only (tests, tools).</summary>
    public PreferenceStore()
    {
    }

    /// <summary>A store kept in <paramref name="filePath"/>; the file is read now if it exists.</summary>
    public PreferenceStore(string filePath, GameLog log)
    {
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        Load();
    }

    /// <summary>The store a running game uses: the file its options name, else the player's own file.</summary>
    public static PreferenceStore For(EngineContext context)
    {
        var options = context.Options;
        if (options.PrefsInMemory && options.PrefsPath is null) return new PreferenceStore();
        var store = new PreferenceStore(options.PrefsPath ?? DefaultFilePath(options.GameFolder), context.Log);
        if (store.Refused is { } why) context.Fail(new GameDataException(why));
        return store;
    }

    /// <summary>
    /// Why the path cannot hold preferences at all (a named pipe, a device, a folder); null when
    /// it can. A refused store keeps its values in memory and never touches the path.
    /// </summary>
    public string? Refused { get; private set; }

    /// <summary>The preference file in the game's folder of the user's configuration folder (XDG on Linux).</summary>
    public static string DefaultFilePath(string gameFolder)
    {
        var configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome) || !Path.IsPathRooted(configHome))
            configHome = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(configHome))
            configHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(configHome, gameFolder, "prefs.json");
    }

    /// <summary>The file behind the store; null for a store in memory.</summary>
    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) ? v.Kind switch
        {
            PreferenceKind.Int => v.Int,
            PreferenceKind.Float => (int)v.Float,
            _ => defaultValue,
        } : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) ? v.Kind switch
        {
            PreferenceKind.Float => v.Float,
            PreferenceKind.Int => v.Int,
            _ => defaultValue,
        } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));
    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? ""));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Dirty = true;
    }

    public void DeleteAll()
    {
        values.Clear();
        Dirty = true;
    }

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Every value as the file would hold it, for a replay's copy of the player's progress.</summary>
    public byte[] Snapshot() => PreferenceFile.Write(values);

    /// <summary>
    /// Replaces every value with a snapshot's and never writes the file again in this run: a
    /// replayed race plays against its own copy, so it pays and saves nothing. False when the
    /// snapshot cannot be read (the values are then empty).
    /// </summary>
    public bool UseSandbox(byte[] snapshot)
    {
        keepFileAsItIs = true;
        values.Clear();
        Dirty = false;
        return PreferenceFile.TryRead(snapshot, values, new List<string>());
    }

    /// <summary>Writes not yet committed.</summary>
    public bool Dirty { get; private set; }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        Dirty = true;
    }

    /// <summary>
    /// Writes the store if anything changed: a temporary file beside the real one, flushed to the
    /// disk, then renamed over it. A failed write is logged and tried again at the next commit.
    /// </summary>
    public void Commit()
    {
        if (!Dirty) return;
        if (FilePath is null || Refused is not null || keepFileAsItIs)
        {
            Dirty = false;
            return;
        }
        // Each game writes its own temporary file, so two games on one preference file never
        // write into the same one.
        var temporary = $"{FilePath}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var bytes = PreferenceFile.Write(values);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            Dirty = false;
            if (lastCommitFailed) log?.Write(LogLevel.Info, $"preferences are saved again to {FilePath}");
            lastCommitFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            if (!lastCommitFailed)
                log?.Write(LogLevel.Error, $"preferences could not be saved to {FilePath}: {e.Message}; the game keeps them and tries again");
            lastCommitFailed = true;
        }
    }

    private void Load()
    {
        var path = FilePath!;
        if (FileKind.NotARegularFile(path) is { } kind)
        {
            // The game that owns the store reports this and stops (see For).
            Refused = $"the preference file {path} is {kind}, not a file; give --prefs a regular file";
            return;
        }
        RemoveLeftoverTemporaries(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepFileAsItIs = true;
            log?.Write(LogLevel.Error,
                $"the preference file {path} cannot be read: {e.Message}; it is left as it is and this run's changes are not saved");
            return;
        }
        var dropped = new List<string>();
        bool readable = PreferenceFile.TryRead(bytes, values, dropped);
        if (dropped.Count == 0) return;

        if (!readable) values.Clear();
        string problem = string.Join("; ", dropped);
        string kept = readable ? $"the game keeps the {values.Count} values that read and drops {problem}" : $"{problem}; the game starts with empty preferences";
        var aside = CorruptName(path);
        try
        {
            // What did read is saved over the original at the end of the first frame; until then
            // the original stays, so a kill before that loses nothing either.
            if (readable) File.Copy(path, aside);
            else File.Move(path, aside);
            log?.Write(LogLevel.Error, $"the preference file {path} is damaged: {kept}; the damaged file was set aside as {aside}");
            Dirty = readable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy of the damaged file the original is the only one: leave it alone.
            keepFileAsItIs = true;
            log?.Write(LogLevel.Error,
                $"the preference file {path} is damaged: {kept}; it could not be set aside ({e.Message}), so it is left as it is and this run's changes are not saved");
        }
    }

    // A temporary file left by a kill in the middle of a commit holds nothing the real file lacks.
    // Another game still running may be writing its own, so only files of ended games go.
    private static void RemoveLeftoverTemporaries(string path)
    {
        TryDelete(path + ".tmp");
        var folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder)) return;
        string prefix = Path.GetFileName(path) + ".";
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var middle = Path.GetFileName(file)[prefix.Length..^4];
                int dash = middle.IndexOf('-');
                if (dash <= 0 || !int.TryParse(middle[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                if (!ProcessRuns(pid)) TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool ProcessRuns(int pid)
    {
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string CorruptName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(name); n++) name = $"{path}.corrupt-{stamp}-{n}";
        return name;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>The running game's preference store.</summary>
public static class PlayerPrefs
{
    public static PreferenceStore Store => EngineContext.Require().Preferences;
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
}
