using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// Keeps the mini-map camera above the player's car. It comes on the car and leaves it when it
/// starts, so it follows the car's position without tipping and rolling with it.
/// </summary>
public class KD_MiniMap : Behaviour
{
    /// <summary>True: north stays up on the map; false: the map turns with the car, which always points up.</summary>
    public bool fixedRotation;
    public Transform? target;

    /// <summary>Where the camera sits from the car, in world axes (metres).</summary>
    public Vector3 offset = new(0, 7.5f, 0);

    public override void Start()
    {
        fixedRotation = KDT_PlayerPrefs.playableVehicles.fixedMiniMapRotation;
        Transform.SetParent(null, worldPositionStays: true);
    }

    // Late, after the car has moved this frame.
    public override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        if (!fixedRotation)
        {
            Transform.EulerAngles = new Vector3(90f, target.EulerAngles.Y, 0f);
            Transform.Position = target.Position + offset;
            return;
        }
        Transform.Position = target.Position + offset;
        // Straight down with north at the top of the picture, as a printed map.
        Transform.LookAt(target.Position, Vector3.UnitZ);
    }
}
