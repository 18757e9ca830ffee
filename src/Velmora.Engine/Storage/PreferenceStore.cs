namespace Velmora.Engine;

/// <summary>
/// The player's settings and progress: integers, floats and strings by key. Writes are visible at
/// once; the frame commits them together at its end.
/// </summary>
public sealed class PreferenceStore : IEngineSystem
{
    private enum Kind : byte { Int, Float, String }

    private readonly Dictionary<string, (Kind kind, int i, float f, string? s)> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) ? v.kind switch { Kind.Int => v.i, Kind.Float => (int)v.f, _ => defaultValue } : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) ? v.kind switch { Kind.Float => v.f, Kind.Int => v.i, _ => defaultValue } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s! : defaultValue;

    public void SetInt(string key, int value) => Set(key, (Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, (Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, (Kind.String, 0, 0f, value ?? ""));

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

    /// <summary>Writes not yet committed.</summary>
    public bool Dirty { get; private set; }

    private void Set(string key, (Kind, int, float, string?) value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        Dirty = true;
    }

    void IEngineSystem.EndOfFrame() => Dirty = false;
}

/// <summary>The running game's preference store.</summary>
public static class PlayerPrefs
{
    public static PreferenceStore Store => EngineContext.Require().GetService(static _ => new PreferenceStore());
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
