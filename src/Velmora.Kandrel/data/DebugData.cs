/*
 * A plain settings object that KDT_PlayerPrefs loads once and shares.
 */
namespace Velmora.Kandrel;

/// <summary>Developer switches.</summary>
public sealed class DebugData
{
    public bool fpsCounter;
}
