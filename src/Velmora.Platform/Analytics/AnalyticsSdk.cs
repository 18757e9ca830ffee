using System.Text;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Platform;

/// <summary>
/// The desktop's analytics service: there is no dashboard to send to, so every event is kept in
/// memory for the game's checks and appended as one JSON line to <c>analytics.jsonl</c> beside the
/// preference file, where a person can read what the game reported. Thread-safe: the ads code may
/// report from the ads SDK's own thread.
/// </summary>
public sealed class AnalyticsSdk
{
    /// <summary>The file's name; it sits in the preference file's folder.</summary>
    public const string FileName = "analytics.jsonl";

    private readonly object gate = new();
    private readonly List<AnalyticsEvent> events = new();
    private readonly Func<double> gameClock;
    private readonly TimeProvider wallClock;
    private readonly GameLog? log;
    private bool fileFailed;

    /// <param name="filePath">Where to append the lines; null keeps the events in memory only.</param>
    /// <param name="gameClock">The game's unscaled seconds since start.</param>
    public AnalyticsSdk(string? filePath, Func<double> gameClock, TimeProvider? wallClock = null, GameLog? log = null)
    {
        FilePath = filePath;
        this.gameClock = gameClock;
        this.wallClock = wallClock ?? TimeProvider.System;
        this.log = log;
    }

    /// <summary>The running game's analytics, made on first use.</summary>
    public static AnalyticsSdk For(EngineContext context) =>
        context.GetService(static c => new AnalyticsSdk(FileFor(c.Options), () => c.Time.UnscaledTime, null, c.Log));

    // A test host that keeps its preferences in memory keeps its events there too: tests never
    // write into the player's folder.
    private static string? FileFor(EngineOptions options) =>
        options.PrefsInMemory && string.IsNullOrEmpty(options.PrefsPath) ? null : LogFilePath(options);

    /// <summary>
    /// The analytics of the running game: the game of this thread, or the game that started this
    /// thread (the ads SDK reports from its own threads).
    /// </summary>
    public static AnalyticsSdk? Current => EngineContext.Owner is { IsDisposed: false } context ? For(context) : null;

    /// <summary>
    /// The file beside the preference file: the folder of <see cref="EngineOptions.PrefsPath"/> when
    /// one is given, else the game's folder in the user's configuration folder ($XDG_CONFIG_HOME or ~/.config).
    /// </summary>
    public static string LogFilePath(EngineOptions options) =>
        LogFilePath(options.PrefsPath, Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), options.GameFolder);

    internal static string LogFilePath(string? prefsPath, string? configHome, string userHome, string gameFolder)
    {
        if (!string.IsNullOrEmpty(prefsPath))
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(prefsPath));
            return Path.Combine(folder ?? ".", FileName);
        }
        if (string.IsNullOrEmpty(configHome))
            configHome = Path.Combine(userHome, ".config");
        return Path.Combine(configHome, gameFolder, FileName);
    }

    public string? FilePath { get; }

    /// <summary>Every event logged so far, oldest first (a copy).</summary>
    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (gate) return events.ToArray();
        }
    }

    /// <summary>The SDK's log-event call: a name and no parameters.</summary>
    public void LogEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var e = new AnalyticsEvent(eventName, gameClock(), wallClock.GetUtcNow());
        lock (gate)
        {
            events.Add(e);
            Append(e);
        }
    }

    /// <summary>One line of the file: {"event":"...","time":12.5,"utc":"2025-01-31T18:04:05.123Z"}.</summary>
    public static string ToJsonLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", e.Name);
            json.WriteNumber("time", Math.Round(e.GameTime, 6));
            json.WriteString("utc", e.Utc.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void Append(AnalyticsEvent e)
    {
        if (FilePath is null || fileFailed) return;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.AppendAllText(FilePath, ToJsonLine(e) + "\n", new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep playing and keep the events in memory; say so once rather than every ad step.
            fileFailed = true;
            log?.Write(LogLevel.Warning, $"analytics: cannot write {FilePath}: {ex.Message}");
        }
    }
}
