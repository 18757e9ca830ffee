using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>Puts a car that has lain overturned and all but still for a few seconds back on its wheels, heading kept.</summary>
public class KD_CarSelfRighting : Behaviour
{
    /// <summary>Seconds a car must lie overturned and slow before it is righted.</summary>
    public float m_WaitTime = 3f;

    /// <summary>Metres per second above which a car is still moving and left alone.</summary>
    public float m_VelocityThreshold = 1f;

    [NotCloned] public float m_LastOkTime;
    public Rigidbody? m_Rigidbody;

    public override void Start()
    {
        m_Rigidbody ??= GetComponent<Rigidbody>();
        m_LastOkTime = Time.Now;
    }

    public override void Update()
    {
        float speed = m_Rigidbody?.Velocity.Length() ?? 0f;
        if (Transform.Up.Y > 0f || speed > m_VelocityThreshold) m_LastOkTime = Time.Now;
        if (Time.Now > m_LastOkTime + m_WaitTime) RightCar();
    }

    private void RightCar()
    {
        var forward = Transform.Forward;
        // A car standing on its nose has no heading left in its forward axis; its roof shows the way it faced.
        var heading = new Vector3(forward.X, 0f, forward.Z);
        if (heading.LengthSquared() < 1e-6f)
        {
            var up = Transform.Up;
            heading = new Vector3(up.X, 0f, up.Z) * -MathF.Sign(forward.Y);
            if (heading.LengthSquared() < 1e-6f) heading = Vector3.UnitZ;
        }
        Transform.Position += Vector3.UnitY;
        Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
        if (m_Rigidbody is not null)
        {
            m_Rigidbody.Velocity = Vector3.Zero;
            m_Rigidbody.AngularVelocity = Vector3.Zero;
        }
        m_LastOkTime = Time.Now;
    }
}
