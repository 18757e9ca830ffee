using Velmora.Engine;

/// <summary>The level lists' time text: the same "mm:ss.hh" as the drift HUD's.</summary>
public sealed class FormatSecondsScript : Behaviour
{
    public static string FormatSeconds(float elapsed) => GameUI.FormatSeconds(elapsed);
}
