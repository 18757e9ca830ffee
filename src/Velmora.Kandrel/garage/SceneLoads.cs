using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The menus' way into another scene: built behind the loading bar, or, for a place this build
/// does not have yet, a short notice and the menu stays where it is.
/// </summary>
public static class SceneLoads
{
    public static bool Exists(string name) => EngineContext.Require().Scenes.Registry.Contains(name);

    /// <summary>Starts loading the scene; false, with a notice posted, when the game has no such scene.</summary>
    public static bool Load(string name)
    {
        if (!Exists(name))
        {
            MenuNotice.Post(name + " is not open yet. Check back after the next update!");
            return false;
        }
        SceneManager.LoadSceneAsync(name);
        return true;
    }
}
