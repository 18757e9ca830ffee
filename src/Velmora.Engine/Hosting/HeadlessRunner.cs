namespace Velmora.Engine;

/// <summary>The app's headless mode: runs a scene for a number of frames with a fixed frame time.</summary>
public static class HeadlessRunner
{
    public const int DefaultFrames = 600;

    public static int Run(HostOptions options, Action<EngineContext> install, string defaultScene)
    {
        var engineOptions = new EngineOptions
        {
            PrefsPath = options.PrefsPath,
            LogPath = GameLog.DefaultFilePath(),
            Headless = true,
        };
        if (options.AudioOut is not null) engineOptions.Settings["audio.out"] = options.AudioOut;
        if (options.Autoplay) engineOptions.Settings["autoplay"] = "true";
        if (options.AdsConfig is not null) engineOptions.Settings["ads.config"] = options.AdsConfig;
        foreach (var (key, value) in options.Settings) engineOptions.Settings[key] = value;

        using var context = new EngineContext(engineOptions);
        install(context);
        string scene = options.Scene ?? defaultScene;
        if (!context.Scenes.Registry.Contains(scene))
        {
            Console.Error.WriteLine($"There is no scene named '{scene}'. Scenes: {string.Join(", ", context.Scenes.Registry.Names.Order())}");
            return 2;
        }
        // The preference file is checked before anything plays, so a refused one stops the game at once.
        _ = PlayerPrefs.Store;
        context.ThrowIfFailed();
        context.Scenes.LoadNow(scene);

        int frames = options.Frames ?? DefaultFrames;
        float dt = options.FixedDt ?? 1f / 60f;
        var stats = new FrameStats(frames);
        for (int i = 0; i < frames && !context.QuitRequested; i++)
        {
            stats.BeginFrame();
            context.Frame(dt);
            context.EndFrame();
            stats.EndFrame();
        }
        context.ThrowIfFailed();
        if (options.Stats) Console.WriteLine(stats.ToJson(context));
        return 0;
    }
}
