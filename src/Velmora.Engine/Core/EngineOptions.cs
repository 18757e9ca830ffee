namespace Velmora.Engine;

/// <summary>Settings of one running game, from the command line or a test.</summary>
public sealed class EngineOptions
{
    /// <summary>The preference file; null means the default file in the user's configuration folder.</summary>
    public string? PrefsPath { get; set; }

    /// <summary>Keeps preferences in memory when no <see cref="PrefsPath"/> is given (test hosts), so tests never touch the player's file.</summary>
    public bool PrefsInMemory { get; set; }

    /// <summary>Folder name of the game's own files under the user's configuration folder.</summary>
    public string GameFolder { get; set; } = "velmora";

    /// <summary>The log file; null writes to standard error only.</summary>
    public string? LogPath { get; set; }

    public bool LogToStandardError { get; set; } = true;

    /// <summary>Hears every log line from the first, as the game starts (tests).</summary>
    public Action<LogLevel, string>? LogListener { get; set; }

    /// <summary>Tests want a behaviour's exception to fail them; the game logs it and carries on.</summary>
    public bool RethrowExceptions { get; set; }

    public bool Headless { get; set; } = true;

    public int RandomSeed { get; set; } = 12345;

    /// <summary>Free-form settings that subsystems read (device overrides, physics threading).</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.OrdinalIgnoreCase);
}
