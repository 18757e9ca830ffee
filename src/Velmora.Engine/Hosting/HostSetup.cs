namespace Velmora.Engine;

/// <summary>
/// How every host starts a game: the engine options its command line asks for, one context with
/// the game installed, the scene named and the preference file checked before anything plays.
/// </summary>
public static class HostSetup
{
    /// <summary>Exit code for a mistake on the command line or a scene that does not exist.</summary>
    public const int UnknownSceneExitCode = 2;

    /// <summary>The engine options for a command line; the log goes to the player's log file.</summary>
    public static EngineOptions OptionsFor(HostOptions options, bool headless)
    {
        var engineOptions = new EngineOptions
        {
            PrefsPath = options.PrefsPath,
            GameFolder = options.GameFolder,
            LogPath = GameLog.DefaultFilePath(options.GameFolder, options.LogFileName),
            Headless = headless,
        };
        if (options.AudioOut is not null) engineOptions.Settings["audio.out"] = options.AudioOut;
        if (options.Autoplay) engineOptions.Settings["autoplay"] = "true";
        if (options.AdsConfig is not null) engineOptions.Settings["ads.config"] = options.AdsConfig;
        foreach (var (key, value) in options.Settings) engineOptions.Settings[key] = value;
        return engineOptions;
    }

    /// <summary>A running game: the context with the engine's systems, then the game installed on it.</summary>
    public static EngineContext Create(EngineOptions options, Action<EngineContext>? install)
    {
        var context = new EngineContext(options);
        install?.Invoke(context);
        return context;
    }

    /// <summary>
    /// Starts the game a command line asks for. Null, with the message written, when the scene
    /// does not exist; throws when the preference file cannot be used, so the game stops before a
    /// window opens. The scene is not loaded yet: the host loads it once its window is up.
    /// </summary>
    public static EngineContext? Start(HostOptions options, bool headless, Action<EngineContext> install, string defaultScene, out string scene)
    {
        var context = Create(OptionsFor(options, headless), install);
        var quality = QualitySettings.Of(context);
        if (options.Quality is { } level) quality.Pin(level);
        quality.ShadowsOff = options.NoShadows;
        scene = options.Scene ?? defaultScene;
        if (!context.Scenes.Registry.Contains(scene))
        {
            Console.Error.WriteLine($"There is no scene named '{scene}'. Scenes: {string.Join(", ", context.Scenes.Registry.Names.Order())}");
            context.Dispose();
            return null;
        }
        context.MakeCurrent();
        if (context.Failure is { } refused)
        {
            context.Dispose();
            throw refused;
        }
        return context;
    }
}
