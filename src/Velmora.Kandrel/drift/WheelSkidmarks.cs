using Velmora.Engine;

/// <summary>
/// Lays one wheel's tyre mark: each physics step the tyre slides sideways past
/// <see cref="startSlipValue"/> it adds a section to the level's <see cref="Skidmarks"/>; when the
/// tyre grips again the mark ends, and the next slide starts a new one.
/// </summary>
public sealed class WheelSkidmarks : Behaviour
{
    [NotCloned] public GameObject? skidCaller;

    /// <summary>Slip angle of the tyre, radians, past which it marks the road.</summary>
    public float startSlipValue = 0.2f;

    [NotCloned] public Skidmarks? skidmarks;
    [NotCloned] public int lastSkidmark = -1;
    [NotCloned] public WheelCollider? wheel_col;

    private Rigidbody? body;

    public override void Start()
    {
        skidCaller = Transform.Root.GameObject;
        body = skidCaller.GetComponent<Rigidbody>();
        wheel_col = GetComponent<WheelCollider>();
        skidmarks = GameObject.FindObjectOfType<Skidmarks>();
        if (skidmarks is null) Debug.Log("No skidmarks object found. Skidmarks will not be drawn");
    }

    public override void FixedUpdate()
    {
        if (skidmarks is null || wheel_col is null) return;
        var hit = default(WheelHit);
        if (!wheel_col.GetGroundHit(out hit)) hit = default;
        float slip = MathF.Abs(hit.SidewaysSlip);
        if (slip <= startSlipValue)
        {
            lastSkidmark = -1;
            return;
        }
        // Two steps ahead along the car's way, so the mark keeps up with the tyre as it is drawn.
        var velocity = body?.Velocity ?? Vector3.Zero;
        var at = hit.Point + 2f * velocity * Time.FixedDeltaTime;
        lastSkidmark = skidmarks.AddSkidMark(at, hit.Normal, slip * 0.5f, lastSkidmark);
    }
}
