using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>The race manager's scene and screen references.</summary>
[Serializable]
public class ManagerReference
{
    /// <summary>The camera that looks at the grid until the racers are spawned.</summary>
    public GameObject? managerCamera;
    public GameObject? nextLevelButton;
    public GameObject? miniMap, miniMapBorder;
    public KD_WaypointCircuit? waypointCircut;

    /// <summary>Standings rows' texts: row i shows standing i + 1.</summary>
    public Text?[] positionText = [];
    public RectTransform?[] positionObject = [];
    public Text? playerPositionText, playerLapText, timerText;
    public Text? completeTime, finalStanding, rewardText;
}
