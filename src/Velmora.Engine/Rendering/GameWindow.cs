namespace Velmora.Engine;

/// <summary>The window the game is drawn in: its size in pixels and whether it fills the screen.</summary>
public sealed class WindowState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Asked for by the game or F11; the desktop host follows it.</summary>
    public bool FullScreen { get; set; }
}

/// <summary>The running game's window (a settings screen's full-screen switch sets <see cref="FullScreen"/>).</summary>
public static class GameWindow
{
    public static WindowState Of(EngineContext context) => context.GetService(static _ => new WindowState());

    private static WindowState State => Of(EngineContext.Require());

    public static int Width => State.Width;
    public static int Height => State.Height;

    public static bool FullScreen
    {
        get => State.FullScreen;
        set => State.FullScreen = value;
    }
}
