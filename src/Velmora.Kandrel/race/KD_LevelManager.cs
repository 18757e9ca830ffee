using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>Fits a level to the stored game mode: free roam on in single player, pause label and restart hidden otherwise.</summary>
public class KD_LevelManager : Behaviour
{
    public string gameMode = "";
    public GameObject? openWorldManager;
    public GameObject? pauseText;
    public GameObject? restartButton;
    public GameObject?[] spawnPointMesh = [];

    public override void Start()
    {
        gameMode = KDT_PlayerPrefs.GetGameMode();
        if (gameMode == KD_OpenWorldManager.SinglePlayer) openWorldManager?.SetActive(true);
        else
        {
            pauseText?.SetActive(false);
            restartButton?.SetActive(false);
        }
        foreach (var marker in spawnPointMesh) marker?.SetActive(false);
    }

    /// <summary>Level wiring calls this when the loading picture may go; there is nothing to take down.</summary>
    public void DisableLoadingImage() { }
}
