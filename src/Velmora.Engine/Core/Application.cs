namespace Velmora.Engine;

/// <summary>The running game as a whole: quitting, and whether the game is on a phone.</summary>
public static partial class Application
{
    /// <summary>Asks the host to stop after this frame; preferences are committed on the way out.</summary>
    public static void Quit()
    {
        var context = EngineContext.Current;
        if (context is null) return;
        context.QuitRequested = true;
        context.Log.Write(LogLevel.Info, "quit requested");
    }

    public static bool IsQuitRequested => EngineContext.Current?.QuitRequested ?? false;
}
