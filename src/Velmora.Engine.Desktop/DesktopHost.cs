using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velmora.Engine.Desktop;

/// <summary>
/// The game in a window: raylib's input into the engine, one engine frame, the cameras, the
/// interface, and a screenshot or stats at the end when asked for.
/// </summary>
public static unsafe class DesktopHost
{
    public const int StartWidth = 1280, StartHeight = 720;

    /// <summary>Exit code when no window can be opened here (no display, or one that refuses).</summary>
    public const int NoWindowExitCode = 3;

    public static int Run(HostOptions options, Action<EngineContext> install, string defaultScene)
    {
        if (NoDisplayMessage(out var x11) is { } why)
        {
            Console.Error.WriteLine(why);
            return NoWindowExitCode;
        }
        try
        {
            return RunWithDisplay(options, install, defaultScene);
        }
        finally
        {
            x11?.Dispose();
        }
    }

    private static int RunWithDisplay(HostOptions options, Action<EngineContext> install, string defaultScene)
    {
        // The game is set up before the window opens, so a wrong scene name or a refused
        // preference file needs no window.
        var context = HostSetup.Start(options, headless: false, install, defaultScene, out string scene);
        if (context is null) return HostSetup.UnknownSceneExitCode;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling costs a software rasteriser more than the whole scene, so it is only asked of a GPU.
        bool software = SoftwareRendererAhead(options.GameTitle);
        var flags = ConfigFlags.ResizableWindow | (software ? 0 : ConfigFlags.Msaa4xHint);
        if (!options.NoVsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(StartWidth, StartHeight, options.GameTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoWindowText("the window could not be opened on this display"));
            context.Dispose();
            return NoWindowExitCode;
        }
        // The probe's hidden flag outlives the probe window in raylib; the game window must show.
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        try
        {
            return RunWindow(options, context, scene);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int RunWindow(HostOptions options, EngineContext context, string scene)
    {
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, back).
        Raylib.SetWindowMinSize(320, 180);
        SetIcon();
        GlNative.Load();

        var painter = new FramePainter(GlNative.IsSoftwareRenderer(GlNative.Renderer()));
        var input = new RaylibInput();
        var audio = new AudioOutput();
        Font? font = null;
        // Ctrl+C in the terminal or a polite kill closes the game as the window's close button
        // does: the last frame's screenshot, the stats and the preferences are still written.
        stopAsked = false;
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToStop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToStop);
        try
        {
            var screen = GameWindow.Of(context);
            screen.FullScreen = options.Fullscreen;
            bool fullScreenApplied = false;
            input.Attach(context.Input);
            audio.Start(context);
            context.MakeCurrent();
            var stats = new FrameStats(options.Frames ?? FrameStats.MaxKeptFrames) { WarmUpFrames = options.WarmUpFrames };
            // A scene built in steps loads in the background: its steps run at the ends of the first
            // frames, which show the game's loading screen. A quick one is there for the first frame.
            long loadStart = Stopwatch.GetTimestamp();
            AsyncOperation? loading = null;
            if (context.Scenes.Registry.BuildsInSteps(scene)) loading = context.Scenes.LoadAsync(scene);
            else
            {
                context.Scenes.LoadNow(scene);
                stats.SceneLoadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
            }
            if (options.Stats) font = LoadOverlayFont();
            // The read-out's text as the C string Raylib draws, rewritten in place twice a second.
            var overlay = new byte[128];
            double overlayAt = 0;
            int frame = 0, w = 0, h = 0;

            // The frame's drawing: after the late updates, before destroyed objects go.
            void DrawFrame()
            {
                audio.Update();
                Raylib.BeginDrawing();
                painter.Draw(context, w, h);
                if (options.Stats)
                {
                    double now = Raylib.GetTime();
                    if (now - overlayAt > 0.5)
                    {
                        Span<char> text = stackalloc char[overlay.Length - 1];
                        int length = OverlayText(text, Raylib.GetFPS(), stats.Percentile(50), stats.Percentile(99));
                        overlay[Encoding.UTF8.GetBytes(text[..length], overlay)] = 0;
                        overlayAt = now;
                    }
                    DrawOverlay(font, overlay, h);
                }
                Raylib.EndDrawing();
            }
            Action draw = DrawFrame;

            for (frame = 0; options.Frames is not { } limit || frame < limit; frame++)
            {
                if (Raylib.WindowShouldClose() || stopAsked) break;
                stats.BeginFrame();

                if (Raylib.IsKeyPressed(KeyboardKey.F11)) screen.FullScreen = !screen.FullScreen;
                if (screen.FullScreen != fullScreenApplied)
                {
                    Raylib.ToggleBorderlessWindowed();
                    fullScreenApplied = screen.FullScreen;
                }
                w = Raylib.GetRenderWidth();
                h = Raylib.GetRenderHeight();
                screen.Width = w;
                screen.Height = h;

                float dt = options.FixedDt ?? FrameTime();
                context.MakeCurrent();
                input.Poll(context.Input, w, h, dt);
                context.Frame(dt, draw);
                if (loading is { IsDone: true } && double.IsNaN(stats.SceneLoadMs))
                {
                    stats.SceneLoadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
                    // Building the scene left tens of megabytes of garbage: given back now, before play,
                    // rather than the heap keeping the load's high-water mark all game.
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, true, true);
                }
                stats.EndFrame();
                stats.MarkFrameShown();
                if (context.QuitRequested) break;
            }

            if (options.Screenshot is { } path)
            {
                // After the last frame, however the game ended: the frame is drawn once more to
                // capture it, outside the frames the stats count (saving a picture makes garbage).
                Raylib.BeginDrawing();
                w = Raylib.GetRenderWidth();
                h = Raylib.GetRenderHeight();
                painter.Draw(context, w, h);
                bool ok = SaveScreenshot(path);
                Raylib.EndDrawing();
                if (!ok) return 1;
            }
            context.ThrowIfFailed();
            if (options.Stats) Console.WriteLine(stats.ToJson(context));
            return 0;
        }
        finally
        {
            input.Detach();
            context.MakeCurrent();
            context.Dispose();
            audio.Stop();
            if (font is { } f) Raylib.UnloadFont(f);
            painter.Dispose();
        }
    }

    private static volatile bool stopAsked;

    // Runs on the signal's thread: only a flag that the frame loop reads.
    private static void AskToStop(PosixSignalContext signal)
    {
        signal.Cancel = true;
        stopAsked = true;
    }

    /// <summary>
    /// On Linux, opens a hidden window for a moment to learn whether OpenGL runs on a GPU or in
    /// software (virtual screens, machines without drivers). Elsewhere a GPU is taken for granted.
    /// </summary>
    private static bool SoftwareRendererAhead(string title)
    {
        if (!OperatingSystem.IsLinux()) return false;
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, title);
        if (!Raylib.IsWindowReady()) return false;
        GlNative.Load();
        bool software = GlNative.IsSoftwareRenderer(GlNative.Renderer());
        Raylib.CloseWindow();
        return software;
    }

    private static float FrameTime()
    {
        float t = Raylib.GetFrameTime();
        return t > 0f ? MathF.Min(t, 0.25f) : 1f / 60f;
    }

    /// <summary>
    /// Why no window can open here, or null when a display is there to try; on X11 the connection
    /// made to ask stays open for the game's life.
    /// </summary>
    internal static string? NoDisplayMessage(out X11Connection? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x11 = System.Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            // The drawing library here speaks X11 only; on a bare Wayland session it would crash.
            return NoWindowText(string.IsNullOrEmpty(wayland)
                ? "there is no display (DISPLAY is not set)"
                : $"only a Wayland display ('{wayland}') is set and the game draws through X11 (DISPLAY is not set; start Xwayland or set DISPLAY)");
        }
        // raylib crashes instead of failing when the X server cannot be reached, so ask X first.
        return X11Connection.TryOpen(out connection)
            ? null
            : NoWindowText($"the display '{x11}' cannot be reached");
    }

    private static string NoWindowText(string why) =>
        $"kandrel: cannot open the game window: {why}.\n" +
        "  To play without a window:       dotnet run --project src/Velmora.Kandrel.App -- --headless\n" +
        "  To use a virtual screen:        xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Velmora.Kandrel.App";

    private static bool SaveScreenshot(string file)
    {
        string full = Path.GetFullPath(file);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kandrel: cannot write the screenshot to '{full}': {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) Console.Error.WriteLine($"kandrel: cannot write the screenshot to '{full}'");
        return ok;
    }

    private static Font? LoadOverlayFont()
    {
        // The game's own font, shipped beside the assemblies; the system's is only a fallback.
        string bundled = Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", "DejaVuSans.ttf");
        string path = File.Exists(bundled) ? bundled : "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
        if (!File.Exists(path)) return null;
        var font = Raylib.LoadFontEx(path, 18, null, 0);
        return font.Texture.Id != 0 ? font : null;
    }

    // "60 fps   median 16.40 ms   p99 21.05 ms", written piece by piece: a formatted double in an
    // interpolated string would box it on every refresh.
    private static int OverlayText(Span<char> text, int fps, double median, double p99)
    {
        var invariant = CultureInfo.InvariantCulture;
        fps.TryFormat(text, out int at, default, invariant);
        at += Put(text[at..], " fps   median ");
        median.TryFormat(text[at..], out int n, "F2", invariant);
        at += n;
        at += Put(text[at..], " ms   p99 ");
        p99.TryFormat(text[at..], out n, "F2", invariant);
        at += n;
        return at + Put(text[at..], " ms");
    }

    private static int Put(Span<char> into, ReadOnlySpan<char> piece) => piece.TryCopyTo(into) ? piece.Length : 0;

    // Bottom-left, where the game's own read-outs and help strips do not sit.
    private static void DrawOverlay(Font? font, byte[] text, int screenHeight)
    {
        fixed (byte* bytes = text)
        {
            var chars = (sbyte*)bytes;
            var size = font is { } f ? Raylib.MeasureTextEx(f, chars, 18, 0) : new Vector2(Raylib.MeasureText(chars, 18), 18);
            int top = screenHeight - (int)size.Y - 18;
            Raylib.DrawRectangle(8, top, (int)size.X + 16, (int)size.Y + 10, new RColor(0, 0, 0, 150));
            if (font is { } ff) Raylib.DrawTextEx(ff, chars, new Vector2(16, top + 5), 18, 0, RColor.RayWhite);
            else Raylib.DrawText(chars, 16, top + 5, 18, RColor.RayWhite);
        }
    }

    // A small picture of a red car on a blue disc, drawn in code.
    private static void SetIcon()
    {
        const int size = 64;
        var data = (byte*)Raylib.MemAlloc(size * size * 4);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = (x + 0.5f) / size * 2f - 1f, py = 1f - (y + 0.5f) / size * 2f;
                var c = IconPixel(px, py);
                int i = (y * size + x) * 4;
                data[i] = Color.ToByte(c.R);
                data[i + 1] = Color.ToByte(c.G);
                data[i + 2] = Color.ToByte(c.B);
                data[i + 3] = Color.ToByte(c.A);
            }
        }
        var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private static Color IconPixel(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 0.98f) return Color.Clear;
        var c = Color.Lerp(new Color(0.16f, 0.36f, 0.66f), new Color(0.05f, 0.12f, 0.26f), (0.6f - y) * 0.8f);
        bool body = y > -0.28f && y < 0.05f && MathF.Abs(x) < 0.72f;
        bool cabin = y >= 0.05f && y < 0.32f && MathF.Abs(x + 0.05f) < 0.42f - (y - 0.05f) * 0.8f;
        bool glass = cabin && y < 0.27f && MathF.Abs(x + 0.05f) < 0.36f - (y - 0.05f) * 0.8f && MathF.Abs(x + 0.05f) > 0.03f;
        if (body || cabin) c = new Color(0.86f, 0.12f, 0.10f);
        if (glass) c = new Color(0.65f, 0.85f, 0.95f);
        foreach (float wx in new[] { -0.42f, 0.42f })
        {
            float d = MathF.Sqrt((x - wx) * (x - wx) + (y + 0.3f) * (y + 0.3f));
            if (d < 0.17f) c = d < 0.08f ? new Color(0.75f, 0.75f, 0.78f) : new Color(0.08f, 0.08f, 0.09f);
        }
        if (y > -0.16f && y < -0.06f && x > 0.6f && x < 0.72f) c = new Color(1f, 0.95f, 0.6f);
        return c;
    }
}
