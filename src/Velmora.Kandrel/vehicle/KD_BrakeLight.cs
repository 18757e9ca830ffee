using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// Lights the car's tail lamps while its foot brake is pressed (the reversing colour when the
/// brake is driving it backwards) and lets them go dark half a second after the brake is let go.
/// </summary>
public class KD_BrakeLight : Behaviour
{
    private const string EmissionColor = "_EmissionColor";
    private const float OffDelay = 0.5f;

    public Color _colorReverse = new(1f, 1f, 1f);
    public Color _colorBrakeOn = new(1f, 0.08f, 0.04f);
    public Color _colorBrakeOff = new(0.35f, 0f, 0f);
    public KD_CarController? carController;
    public bool localPlayer;
    public GameObject? meshRendObject;

    /// <summary>The car's coarse far body, whose lamps light with the near body's.</summary>
    public GameObject? farRendObject;
    [NotCloned] public Material? brakeMaterial;
    public bool opponentCar;
    public string? gameMode;
    public int materialIndex = 8;

    [NotCloned] private bool switchOffPending;

    public override void Start()
    {
        carController = Transform.Root.GameObject.GetComponent<KD_CarController>();
        gameMode = KDT_PlayerPrefs.GetGameMode();
        localPlayer = gameMode != "MULTIPLAYER";
        var renderer = opponentCar ? GetComponent<Renderer>() : meshRendObject?.GetComponent<Renderer>();
        // A private copy: every car of the same model shares the lamp material it was built with.
        brakeMaterial = renderer?.GetMaterial(materialIndex);
        brakeMaterial?.EnableKeyword("_EMISSION");
        if (brakeMaterial is not null) farRendObject?.GetComponent<Renderer>()?.SetSharedMaterial(materialIndex, brakeMaterial);
    }

    public override void Update()
    {
        if (brakeMaterial is null || carController is null) return;
        if (localPlayer && carController.BrakeInput > 0f)
        {
            // Braking again cancels the switch-off still pending from the last release, so the
            // lamps never blink off under the pedal.
            if (switchOffPending)
            {
                CancelInvoke(nameof(TurnOff));
                switchOffPending = false;
            }
            brakeMaterial.SetColor(EmissionColor, carController.reversing ? _colorReverse : _colorBrakeOn);
        }
        else if (!switchOffPending)
        {
            Invoke(nameof(TurnOff), OffDelay);
            switchOffPending = true;
        }
    }

    public void TurnOff()
    {
        switchOffPending = false;
        brakeMaterial?.SetColor(EmissionColor, _colorBrakeOff);
    }
}
