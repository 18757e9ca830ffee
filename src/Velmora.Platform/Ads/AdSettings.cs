using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine;

namespace Velmora.Platform.Ads;

/// <summary>How one ad unit answers requests: how often it fills, how long it takes, what it says when it has nothing.</summary>
public sealed class AdUnitSettings
{
    /// <summary>Chance from 0 to 1 that a request is filled.</summary>
    public double Fill { get; set; } = 0.9;

    /// <summary>Seconds of game time (unscaled) between a request and its answer.</summary>
    public double LatencySeconds { get; set; } = 0.6;

    /// <summary>The failure's message when the unit has no ad.</summary>
    public string Failure { get; set; } = "No fill.";
}

/// <summary>One mediation adapter as the SDK reports it when it has started.</summary>
public sealed class AdapterSettings
{
    public string Name { get; set; } = "";
    public bool Ready { get; set; } = true;
    public string Description { get; set; } = "Ready.";
}

/// <summary>
/// What the desktop's ads service does, read from "ads.json" beside the preferences (or the file
/// named by the "ads.config" setting), so every path of the game's waterfall can be played.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";
    public const string FileSetting = "ads.config";

    /// <summary>Seconds from start-up until the SDK reports its adapters.</summary>
    public double InitialisationSeconds { get; set; } = 0.5;

    public List<AdapterSettings> Adapters { get; set; } =
    [
        new() { Name = MobileAds.AdapterClassName, Description = "Ready." },
        new() { Name = VelmoraAdsMediation.AdapterClassName, Description = "Ready." },
    ];

    /// <summary>Seconds a full-screen ad waits before its close button shows.</summary>
    public double CloseButtonSeconds { get; set; } = 3;

    /// <summary>Seconds of a rewarded video: it pays only when watched that long.</summary>
    public double RewardedSeconds { get; set; } = 6;

    /// <summary>Seconds a full-screen ad stays up when nobody is there to close it (headless, autoplay); a rewarded video at least its length.</summary>
    public double DisplaySeconds { get; set; } = 5;

    /// <summary>Seeds the fill draws, so a run repeats.</summary>
    public int Seed { get; set; } = 7;

    /// <summary>Every unit not named in <see cref="Units"/>.</summary>
    public AdUnitSettings DefaultUnit { get; set; } = new();

    /// <summary>Ad units by identifier.</summary>
    public Dictionary<string, AdUnitSettings> Units { get; set; } = new(StringComparer.Ordinal);

    public AdUnitSettings UnitFor(string adUnitId) => Units.TryGetValue(adUnitId, out var unit) ? unit : DefaultUnit;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The file the game reads: the setting's file, else "ads.json" beside the preference file; null for a test game with preferences in memory.</summary>
    public static string? FilePathFor(EngineOptions options)
    {
        if (options.Settings.TryGetValue(FileSetting, out var named) && !string.IsNullOrWhiteSpace(named)) return named;
        if (string.IsNullOrEmpty(options.PrefsPath) && options.PrefsInMemory) return null;
        return Path.Combine(Path.GetDirectoryName(AnalyticsSdk.LogFilePath(options)) ?? ".", FileName);
    }

    /// <summary>Reads the settings; a missing file gives the defaults, a broken one the defaults and a log line naming the mistake.</summary>
    public static AdSettings Load(string? path, GameLog log)
    {
        if (path is null || !File.Exists(path)) return new AdSettings();
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            log.Write(LogLevel.Warning, $"ads: {e.Message}; the default ad settings are used");
            return new AdSettings();
        }
    }

    /// <summary>Parses the file's text; a mistake is a <see cref="FormatException"/> that names the file, line and column.</summary>
    public static AdSettings Parse(string text, string source)
    {
        AdSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<AdSettings>(text, Json);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            throw new FormatException($"{source}:{line}:{column}: {FirstSentence(e.Message)}", e);
        }
        if (settings is null) throw new FormatException($"{source}: the file holds no settings");
        settings.Units = new Dictionary<string, AdUnitSettings>(settings.Units ?? new(), StringComparer.Ordinal);
        settings.Adapters ??= new();
        settings.DefaultUnit ??= new();
        foreach (var (name, unit) in settings.Units.Append(new("default unit", settings.DefaultUnit)))
        {
            if (unit is null) throw new FormatException($"{source}: ad unit '{name}' is empty");
            if (!(unit.Fill is >= 0 and <= 1)) throw new FormatException($"{source}: ad unit '{name}' has fill {unit.Fill}; it must lie from 0 to 1");
            if (!(unit.LatencySeconds >= 0)) throw new FormatException($"{source}: ad unit '{name}' has a negative latency");
            unit.Failure ??= "No fill.";
        }
        if (!(settings.InitialisationSeconds >= 0) || !(settings.CloseButtonSeconds >= 0) || !(settings.DisplaySeconds >= 0) || !(settings.RewardedSeconds >= 0))
            throw new FormatException($"{source}: times must be 0 seconds or more");
        return settings;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
