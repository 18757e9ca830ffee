using Velmora.Engine;

/// <summary>The ads code's way into the debug log.</summary>
public static class Logging
{
    public static void Log(string message) => Debug.Log(message);
}
