using Velmora.Engine;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Race;

/// <summary>The test track is a race: the player's car is put on the grid a moment after the scene starts and released at the green light.</summary>
public static class TestTrackRace
{
    /// <summary>Loads the track and steps until the racers are on the grid; the player's car.</summary>
    public static GameObject OnTheGrid(HeadlessHost host)
    {
        host.LoadScene(TestTrackScene.Name);
        Assert.True(host.StepUntil(() => KD_SceneManager.instance is { gameStarted: true }, 200), "the racers were never put on the grid");
        return host.Find(TestTrackScene.PlayerName)!;
    }

    /// <summary>Loads the track and steps until the countdown has ended; the player's car.</summary>
    public static GameObject AtTheGreenLight(HeadlessHost host)
    {
        var car = OnTheGrid(host);
        Assert.True(host.StepUntil(() => KD_SceneManager.instance!.startedRace, 1000), "the race never started");
        return car;
    }
}
