using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The driver figure's limbs: each arm and leg is one segment from its shoulder or hip to its
/// hand or foot, reaching for a goal by its weight; the head turns to look at a point.
/// Limbs: 0 right hand, 1 left hand, 2 right foot, 3 left foot.
/// </summary>
public class KD_DriverRig : Behaviour
{
    public const int RightHand = 0, LeftHand = 1, RightFoot = 2, LeftFoot = 3;

    /// <summary>Where each limb starts (shoulders and hips), children of the figure.</summary>
    public Transform?[] roots = new Transform?[4];

    /// <summary>The segment drawn from root to end; its mesh is a unit box along +Z.</summary>
    public Transform?[] segments = new Transform?[4];

    /// <summary>The hand or foot at the limb's end.</summary>
    public Transform?[] ends = new Transform?[4];

    /// <summary>Where each end rests with no goal, in the figure's space.</summary>
    public Vector3[] restPositions = new Vector3[4];

    public Transform? head;

    [NotCloned] private readonly Vector3[] goals = new Vector3[4];
    [NotCloned] private readonly float[] weights = new float[4];
    [NotCloned] private Vector3 lookAt;
    [NotCloned] private float lookWeight;

    public void SetIKPosition(int limb, Vector3 world, float weight)
    {
        goals[limb] = world;
        weights[limb] = Mathf.Clamp01(weight);
    }

    public void SetLookAt(Vector3 world, float weight)
    {
        lookAt = world;
        lookWeight = Mathf.Clamp01(weight);
    }

    /// <summary>World position of a limb's end as last posed.</summary>
    public Vector3 EndPosition(int limb) => ends[limb]?.Position ?? Vector3.Zero;

    /// <summary>Poses the figure from the goals set this frame.</summary>
    public void Apply()
    {
        for (int i = 0; i < 4; i++)
        {
            if (roots[i] is not { } root || ends[i] is not { } end) continue;
            var rest = Transform.TransformPoint(restPositions[i]);
            var target = Vector3.Lerp(rest, goals[i], weights[i]);
            end.Position = target;
            if (segments[i] is not { } segment) continue;
            var from = root.Position;
            var along = target - from;
            float length = along.Length();
            if (length < 1e-4f) continue;
            segment.Position = from + along * 0.5f;
            segment.Rotation = Rotations.LookRotation(along / length, Transform.Up);
            var scale = segment.LocalScale;
            segment.LocalScale = new Vector3(scale.X, scale.Y, length);
        }
        if (head is not null)
        {
            var ahead = head.Position + Transform.Forward;
            var target = Vector3.Lerp(ahead, lookAt, lookWeight) - head.Position;
            if (target.LengthSquared() > 1e-6f) head.Rotation = Rotations.LookRotation(Vector3.Normalize(target), Transform.Up);
        }
    }
}
