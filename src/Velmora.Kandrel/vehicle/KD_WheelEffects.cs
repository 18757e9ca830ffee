using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// Tyre smoke, skid trail and skid sound of one wheel, asked for by the car each physics step
/// while the wheel slips. Trails hang under the wheel while it slides, then go to one shared
/// holder and are removed after a delay.
/// </summary>
public class KD_WheelEffects : Behaviour
{
    public const string DetachedHolderName = "Skid Trails - Detached";
    private const float DetachedLifetime = 10f;

    public Transform? SkidTrailPrefab;

    /// <summary>Holder of the trails that have ended; one per scene, shared by every wheel.</summary>
    public static Transform? skidTrailsDetachedParent
    {
        get => Holder.transform is { IsDestroyed: false } t ? t : null;
        set => Holder.transform = value;
    }

    public ParticleSystem? skidParticles;

    /// <summary>What a slide throws up on grass and gravel instead of smoke; set in the car template.</summary>
    public ParticleSystem? dustParticles;
    public bool skidding { get; private set; }
    public bool PlayingAudio { get; private set; }
    public AudioSource? m_AudioSource;
    public Transform? m_SkidTrail;
    public WheelCollider? m_WheelCollider;

    // The holder belongs to the running game, so parallel test hosts each get their own.
    private sealed class HolderSlot
    {
        public Transform? transform;
    }

    private static HolderSlot Holder => EngineContext.Require().GetService(static _ => new HolderSlot());

    public override void Start()
    {
        skidParticles = Transform.Root.GameObject.GetComponentInChildren<ParticleSystem>();
        if (skidParticles is null) Debug.LogWarning(" no particle system found on car to generate smoke particles");
        else skidParticles.Stop();

        m_WheelCollider = GetComponent<WheelCollider>();
        m_AudioSource = GetComponent<AudioSource>();
        PlayingAudio = false;

        if (skidTrailsDetachedParent is null)
            skidTrailsDetachedParent = new GameObject(DetachedHolderName).Transform;

        // Smoke, dust and the wheel's trails are made whole now, so a slide mid-race builds nothing.
        skidParticles?.Reserve(skidParticles.MaxParticles);
        dustParticles?.Reserve(dustParticles.MaxParticles);
        if (SkidTrailPrefab is not null)
            for (int i = ownTrails.Count; i < TrailsPerWheel; i++) ownTrails.Add(NewTrail(SkidTrailPrefab));
    }

    // Trails of one wheel on the road at once: the one under it and those let go that still show.
    // A slide past that takes over the trail closest to going.
    private const int TrailsPerWheel = 3;

    private KD_SkidTrail NewTrail(Transform prefab)
    {
        var copy = Instantiate(prefab);
        copy.GameObject.SetActive(false);
        copy.SetParent(skidTrailsDetachedParent, false);
        var own = copy.GameObject.GetComponent<KD_SkidTrail>() ?? copy.GameObject.AddComponent<KD_SkidTrail>();
        copy.GameObject.GetComponent<TrailRenderer>()?.Reserve();
        return own;
    }

    public void EmitTyreSmoke()
    {
        float radius = m_WheelCollider?.Radius ?? 0f;
        var ground = Ground();
        if (ground is { dust: true } && dustParticles is not null)
        {
            // Grass and gravel keep no rubber: dust of the ground's colour, and the mark ends.
            dustParticles.StartColor = ground.dustColor;
            dustParticles.Transform.Position = Transform.Position - Transform.Up * radius;
            dustParticles.Emit(1);
            EndSkidTrail();
            return;
        }
        if (skidParticles is null) return;
        skidParticles.Transform.Position = Transform.Position - Transform.Up * radius;
        skidParticles.Emit(1);
        if (!skidding && ground is not { skidMarks: false }) StartSkidTrail();
    }

    private Collider? lastGround;
    private KD_GroundSurface? lastSurface;

    // The surface under the tyre, looked up once each time the wheel meets a new piece of ground.
    private KD_GroundSurface? Ground()
    {
        if (m_WheelCollider is null || !m_WheelCollider.GetGroundHit(out var hit)) return null;
        if (!ReferenceEquals(hit.Collider, lastGround))
        {
            lastGround = hit.Collider;
            lastSurface = hit.Collider?.GetComponent<KD_GroundSurface>();
        }
        return lastSurface;
    }

    public void PlayAudio()
    {
        if (m_AudioSource is not { Enabled: true }) return;
        m_AudioSource.Play();
        PlayingAudio = true;
    }

    public void StopAudio()
    {
        m_AudioSource?.Stop();
        PlayingAudio = false;
    }

    // Trails this wheel has laid; one that has gone from the road is laid again.
    [NotCloned] private readonly List<KD_SkidTrail> ownTrails = new(TrailsPerWheel);

    public void StartSkidTrail()
    {
        skidding = true;
        m_SkidTrail = SkidTrailPrefab is null ? null : SpareTrail(SkidTrailPrefab);
        // A wheel without a trail template keeps smoking but lays nothing.
        if (m_SkidTrail is null) return;
        float radius = m_WheelCollider?.Radius ?? 0f;
        m_SkidTrail.SetParent(Transform, false);
        m_SkidTrail.LocalPosition = -Vector3.UnitY * radius;
        m_SkidTrail.GameObject.SetActive(true);
    }

    private Transform SpareTrail(Transform prefab)
    {
        KD_SkidTrail? oldest = null;
        for (int i = 0; i < ownTrails.Count; i++)
        {
            var trail = ownTrails[i];
            // A trail taken off the road by someone else is laid again from the template.
            if (trail.IsDestroyed) ownTrails[i] = trail = NewTrail(prefab);
            if (!trail.InUse) return trail.Transform;
            if (trail.Remaining >= 0f && (oldest is null || trail.Remaining < oldest.Remaining)) oldest = trail;
        }
        if (oldest is null)
        {
            oldest = NewTrail(prefab);
            ownTrails.Add(oldest);
            return oldest.Transform;
        }
        // Switched off and on again, so it starts a fresh mark.
        oldest.GameObject.SetActive(false);
        return oldest.Transform;
    }

    public void EndSkidTrail()
    {
        if (!skidding) return;
        skidding = false;
        if (m_SkidTrail is null || m_SkidTrail.IsDestroyed) return;
        m_SkidTrail.SetParent(skidTrailsDetachedParent, true);
        if (m_SkidTrail.GameObject.GetComponent<KD_SkidTrail>() is { } own) own.Release(DetachedLifetime);
        else Destroy(m_SkidTrail.GameObject, DetachedLifetime);
    }
}
