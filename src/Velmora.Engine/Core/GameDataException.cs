namespace Velmora.Engine;

/// <summary>
/// The game's own data (a catalogue file, the preference file) cannot be used as it is. The game
/// stops after the frame with this one message instead of running half built; see
/// <see cref="EngineContext.Fail"/>.
/// </summary>
public sealed class GameDataException(string message) : Exception(message)
{
}
