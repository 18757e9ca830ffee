using Velmora.Engine;

/// <summary>
/// The drift level's camera, as far as the set-up needs it: the car and its view values are handed
/// to it at spawn, and it follows behind the car, turning with it. The trackside and fixed views
/// come with the full drift camera.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    public static VehicleCamera? manage;

    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float angle = 20f;
    public Transform? target;
    public List<Transform> cameraSwitchView = [];
    [NotCloned] public Vector3 velocity;

    public override void Awake() => manage = this;

    public override void OnDestroy()
    {
        if (manage == this) manage = null;
    }

    public override void LateUpdate()
    {
        if (target is null) return;
        var euler = Transform.EulerAngles;
        var aim = target.EulerAngles;
        float yaw = Mathf.SmoothDampAngle(euler.Y, aim.Y, ref velocity.Y, smooth);
        float pitch = Mathf.SmoothDampAngle(euler.X, aim.X + angle, ref velocity.X, smooth);
        Transform.Rotation = Rotations.Euler(pitch, yaw, 0f);
        var look = target.Position + new Vector3(0f, height, 0f);
        Transform.Position = look - Transform.Forward * distance;
    }
}
