/*
 * Plays one scene without a window from load to exit code: the scene load is timed apart from the
 * frames, then the loop feeds a fixed frame time until the frame count is reached or the game asks
 * to quit.
 */
using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>The app's headless mode: runs a scene for a number of frames with a fixed frame time.</summary>
public static class HeadlessRunner
{
    public const int DefaultFrames = 600;

    public static int Run(HostOptions options, Action<EngineContext> install, string defaultScene)
    {
        using var context = HostSetup.Start(options, headless: true, install, defaultScene, out string scene);
        if (context is null) return HostSetup.UnknownSceneExitCode;
        int frames = options.Frames ?? DefaultFrames;
        float dt = options.FixedDt ?? 1f / 60f;
        var stats = new FrameStats(frames) { WarmUpFrames = options.WarmUpFrames };
        long loadStart = Stopwatch.GetTimestamp();
        context.Scenes.LoadNow(scene);
        stats.SceneLoadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        for (int i = 0; i < frames && !context.QuitRequested; i++)
        {
            stats.BeginFrame();
            context.Frame(dt);
            stats.EndFrame();
            stats.MarkFrameShown();
        }
        // Comes before the stats line and the return, so when this throws, no figures are printed
        // and no 0 is returned.
        context.ThrowIfFailed();
        if (options.Stats) Console.WriteLine(stats.ToJson(context));
        return 0;
    }
}
