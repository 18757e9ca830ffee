using System.Collections;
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
    }

    public void EmitTyreSmoke()
    {
        if (skidParticles is null) return;
        float radius = m_WheelCollider?.Radius ?? 0f;
        skidParticles.Transform.Position = Transform.Position - Transform.Up * radius;
        skidParticles.Emit(1);
        if (!skidding) StartCoroutine(StartSkidTrail());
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

    public IEnumerator StartSkidTrail()
    {
        skidding = true;
        m_SkidTrail = SkidTrailPrefab is null ? null : Instantiate(SkidTrailPrefab);
        while (m_SkidTrail is null)
        {
            // A wheel without a trail template keeps smoking but lays nothing.
            if (SkidTrailPrefab is null) yield break;
            yield return null;
        }
        float radius = m_WheelCollider?.Radius ?? 0f;
        m_SkidTrail.SetParent(Transform, false);
        m_SkidTrail.LocalPosition = -Vector3.UnitY * radius;
    }

    public void EndSkidTrail()
    {
        if (!skidding) return;
        skidding = false;
        if (m_SkidTrail is null || m_SkidTrail.IsDestroyed) return;
        m_SkidTrail.SetParent(skidTrailsDetachedParent, true);
        Destroy(m_SkidTrail.GameObject, DetachedLifetime);
    }
}
