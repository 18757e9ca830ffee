using System.Text;

namespace Velmora.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log: lines to standard error and to a log file. Thread-safe, because ads callbacks
/// can log from another thread.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly object gate = new();
    private StreamWriter? file;

    public GameLog(string? filePath, bool toStandardError = true)
    {
        ToStandardError = toStandardError;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), Encoding.UTF8)
            {
                AutoFlush = true,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] cannot open the log file {filePath}: {e.Message}");
        }
    }

    public bool ToStandardError { get; set; }
    public Action<LogLevel, string>? Listener { get; set; }

    /// <summary>Errors logged since start, for hosts that want to fail a check on them.</summary>
    public int ErrorCount { get; private set; }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            string line = level switch
            {
                LogLevel.Warning => "[warning] " + message,
                LogLevel.Error => "[error] " + message,
                _ => message,
            };
            if (ToStandardError) Console.Error.WriteLine(line);
            file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            Listener?.Invoke(level, message);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>The log file in the game's folder of the user's data folder (XDG on Linux).</summary>
    public static string DefaultFilePath(string gameFolder, string fileName)
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, gameFolder, fileName);
    }
}

/// <summary>The game's debug log. Before a host starts, lines go to standard error only.</summary>
public static class Debug
{
    private static readonly GameLog Fallback = new(null);

    // Ads callbacks log from the SDK's threads; their lines belong in the game's log too.
    private static GameLog Sink => EngineContext.Owner is { IsDisposed: false } game ? game.Log : Fallback;

    public static void Log(string message) => Sink.Write(LogLevel.Info, message);
    public static void Log(object? message) => Sink.Write(LogLevel.Info, message?.ToString() ?? "null");
    public static void LogWarning(string message) => Sink.Write(LogLevel.Warning, message);
    public static void LogError(string message) => Sink.Write(LogLevel.Error, message);
    public static void LogException(Exception e) => Sink.Write(LogLevel.Error, e.ToString());
}
