using Velmora.Engine;

/// <summary>
/// Dents the drift car where it is hit: the body's vertices near the contact are pushed in, the
/// harder the hit the deeper, and they stay pushed in for the rest of the level. Each car dents its
/// own copy of the body mesh. A hit also plays the crash sound; while it plays, the next knocks
/// neither sound nor dent (one scrape along a wall is one dent, not fifty).
/// </summary>
public sealed class VehicleDamage : Behaviour
{
    public float maxMoveDelta = 1f;
    public float maxCollisionStrength = 50f;
    public float YforceDamp = 0.1f;
    public float demolutionRange = 0.5f;
    public float impactDirManipulator;
    public AudioSource? crashSound;
    public MeshFilter[] optionalMeshList = [];
    [NotCloned] public MeshFilter[] meshfilters = [];
    [NotCloned] public float sqrDemRange;
    [NotCloned] public Vector3 colPointToMe;
    [NotCloned] public float colStrength;

    public override void Start()
    {
        meshfilters = optionalMeshList.Length > 0 ? optionalMeshList : GetComponentsInChildren<MeshFilter>();
        sqrDemRange = demolutionRange * demolutionRange;
        // Take each mesh's private copy now, so the first hit costs no copying and dents this car alone.
        foreach (var filter in meshfilters) _ = filter.Mesh;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var v = collision.RelativeVelocity;
        v.Y *= YforceDamp;
        var contact = collision.GetContact(0);
        colPointToMe = Transform.Position - contact.Point;
        colStrength = v.Length() * Vector3.Dot(contact.Normal, Rotations.NormalizedOrZero(colPointToMe));
        if (colPointToMe.Length() <= 1f || crashSound is { IsPlaying: true }) return;
        if (crashSound is not null)
        {
            crashSound.Volume = colStrength / 25f;
            crashSound.Play();
        }
        OnMeshForce(contact.Point, Mathf.Clamp01(colStrength / maxCollisionStrength));
    }

    /// <summary>The same dent with the force (0 to 1) in the fourth component.</summary>
    public void OnMeshForce(Vector4 originPosAndForce) =>
        OnMeshForce(new Vector3(originPosAndForce.X, originPosAndForce.Y, originPosAndForce.Z), originPosAndForce.W);

    /// <summary>Pushes in the vertices within <see cref="demolutionRange"/> of a world point; full force (1) moves the nearest by <see cref="maxMoveDelta"/>.</summary>
    public void OnMeshForce(Vector3 originPos, float force)
    {
        force = Mathf.Clamp01(force);
        if (sqrDemRange == 0f) sqrDemRange = demolutionRange * demolutionRange;
        var carPosition = Transform.Position;
        var scale = Transform.LocalScale;
        foreach (var filter in meshfilters)
        {
            if (filter is null || filter.Mesh is not { } mesh) continue;
            var place = filter.Transform;
            var rotation = place.Rotation;
            var back = Quaternion.Inverse(rotation);
            var vertices = mesh.Vertices;
            bool moved = false;
            for (int i = 0; i < vertices.Length; i++)
            {
                var w = place.Position + Vector3.Transform(vertices[i] * scale, rotation);
                var a = w - originPos;
                float sqr = a.LengthSquared();
                if (sqr >= sqrDemRange) continue;
                var b = carPosition - w;
                b.Y = 0f;
                float t = Mathf.Clamp01(sqr / sqrDemRange);
                float move = force * (1f - t) * maxMoveDelta;
                var direction = Rotations.NormalizedOrZero(Slerp(a, b, impactDirManipulator));
                // The vertex struck dead on has no way away from the hit: push it towards the car's middle.
                if (direction == Vector3.Zero) direction = Rotations.NormalizedOrZero(b);
                // Back into the mesh's own frame (the body sits square on the car).
                vertices[i] += Vector3.Transform(direction * move, back);
                moved = true;
            }
            if (!moved) continue;
            mesh.MarkChanged();
            mesh.RecalculateBounds();
        }
    }

    // Turns a towards b by t of the angle between them, blending their lengths too.
    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        if (t == 0f) return a;
        if (t == 1f) return b;
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var ortho = nb - na * dot;
        var dir = ortho.LengthSquared() < 1e-10f ? na : na * MathF.Cos(theta) + Vector3.Normalize(ortho) * MathF.Sin(theta);
        return dir * (la + (lb - la) * t);
    }
}
