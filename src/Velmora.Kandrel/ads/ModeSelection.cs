using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The main menu's choice of game mode: each mode button loads the scene named on it (race mode
/// the garage, drift mode the drift menu). A mode this build does not have yet shows a notice
/// and the menu stays.
/// </summary>
public class ModeSelection : Behaviour
{
    public AdmobAdsManager? mediationHandler;

    public override void Awake() => mediationHandler = GameObject.FindObjectOfType<AdmobAdsManager>();

    /// <summary>The small banner goes up at the top and stays across the menus until a scene hides it.</summary>
    public override void Start() => mediationHandler?.ShowSmallBanner();

    public void LoadScene(string SceneName) => SceneLoads.Load(SceneName);
}
