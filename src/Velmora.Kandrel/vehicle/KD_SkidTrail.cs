using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// Takes a skid trail off the road some time after it has been let go into the shared holder.
/// The trail is switched off, not destroyed: its wheel lays it again at the next slide, so a race
/// full of sliding cars does not build a new trail each time.
/// </summary>
public class KD_SkidTrail : Behaviour
{
    public float m_PersistTime;

    // Seconds until the trail goes; below 0 while it is still laid or not yet let go.
    private float remaining = -1f;

    /// <summary>The trail is in use, under a wheel or still showing on the road.</summary>
    public bool InUse => GameObject.ActiveSelf;

    /// <summary>Seconds until a let-go trail goes; below 0 while it is still laid.</summary>
    public float Remaining => remaining;

    public override void OnEnable() => remaining = -1f;

    /// <summary>Let go by its wheel: goes after its persist time, and never later than <paramref name="latest"/> seconds.</summary>
    public void Release(float latest) => remaining = MathF.Min(m_PersistTime, latest);

    public override void Update()
    {
        if (remaining < 0f)
        {
            // Dropped straight into a holder at the top of the scene, not through its wheel.
            var parent = Transform.Parent;
            if (parent is not null && parent.Parent is null) remaining = m_PersistTime;
            return;
        }
        remaining -= Time.DeltaTime;
        if (remaining <= 0f) GameObject.SetActive(false);
    }
}
