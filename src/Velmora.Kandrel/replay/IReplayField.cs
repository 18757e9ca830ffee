using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The cars a replay records and its viewer moves: a race's whole field, or a drift level's one
/// car. The player's car is car 0.
/// </summary>
public interface IReplayField
{
    /// <summary>The cars stand ready: their poses are kept from here.</summary>
    bool OnGrid { get; }

    int Cars { get; }

    Transform? Car(int index);

    string CarName(int index);

    /// <summary>The player has finished: the recording closes on this frame.</summary>
    bool PlayerFinished { get; }

    /// <summary>Still the running scene's field; a restart or the way back to the menu leaves it.</summary>
    bool Running { get; }

    /// <summary>Set while the viewer shows the recording: the game's own keys, pause and systems hold back.</summary>
    bool WatchingReplay { get; set; }
}
