using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>Scene changes from a level's buttons: behind the loading bar, and never into a scene the game does not have.</summary>
public static class LevelLoads
{
    public const string GarageScene = "Garage";

    /// <summary>Starts loading the scene behind the loading bar; false (and nothing loads) when the game has no such scene.</summary>
    public static bool LoadBehindBar(string sceneName)
    {
        var scenes = EngineContext.Require().Scenes;
        if (!scenes.Registry.Contains(sceneName))
        {
            Debug.LogWarning("'" + sceneName + "' is not in this build of the game yet");
            GameObject.FindObjectOfType<LevelNotice>()?.Show(Spaced(sceneName).ToUpperInvariant() + " IS NOT OPEN YET");
            return false;
        }
        return SceneManager.LoadSceneAsync(sceneName) is not null;
    }

    // "TestTrack" reads as "Test Track".
    private static string Spaced(string name)
    {
        var spaced = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1])) spaced.Append(' ');
            spaced.Append(name[i]);
        }
        return spaced.ToString();
    }

    /// <summary>The running level again from its start.</summary>
    public static bool Restart() => LoadBehindBar(SceneManager.GetActiveScene().Name);
}
