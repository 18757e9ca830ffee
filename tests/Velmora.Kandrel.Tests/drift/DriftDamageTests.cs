/*
 * Tests how a hit dents the drift car's body mesh, first through direct OnMeshForce calls at a
 * known vertex, then through wall crashes run by the physics. Pad gives a test its own headless
 * level, and the tests read vertices from the first damage filter's shared mesh. Dents are
 * measured against positions saved before the hit, so that saving has to come first.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Drift;

namespace Velmora.Kandrel.Tests.Drift;

/// <summary>
/// The rig works through process-wide statics such as AIControl.manage, so this class must stay in
/// the non-parallel collection.
/// </summary>
[Collection(DriftCollection.Name)]
public sealed class DriftDamageTests
{
    /// <summary>
    /// The pilot is disabled so that speed, gear and throttle come from the test alone. The caller
    /// owns the rig and must dispose it.
    /// </summary>
    private static DriftRig Pad()
    {
        var rig = new DriftRig(mode: ControlMode.Mobile, scene: DriftRig.PadScene);
        rig.Pilot.Enabled = false;
        rig.StartGame();
        return rig;
    }

    private static VehicleDamage Damage(DriftRig rig) => rig.Car.GetComponent<VehicleDamage>()!;

    // The body vertex furthest forward: the middle of the front bumper, far from everything else.
    private static (Mesh mesh, int index, Vector3 world) Nose(DriftRig rig)
    {
        var filter = Damage(rig).meshfilters[0];
        var mesh = filter.SharedMesh!;
        int best = 0;
        // Scores a vertex by Z minus |X|, so a centred point at Z 2.0 (score 2.0) beats a corner
        // at X 0.8, Z 2.1 (score 1.3). A tie keeps the lower index.
        for (int i = 1; i < mesh.Vertices.Length; i++)
            if (mesh.Vertices[i].Z - MathF.Abs(mesh.Vertices[i].X) > mesh.Vertices[best].Z - MathF.Abs(mesh.Vertices[best].X)) best = i;
        return (mesh, best, filter.Transform.Position + Vector3.Transform(mesh.Vertices[best], filter.Transform.Rotation));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)] // more than full force is full force
    public void A_dent_at_the_impact_point_is_as_deep_as_the_force_and_stops_at_the_range(float force)
    {
        using var rig = Pad();
        var damage = Damage(rig);
        var (mesh, nose, at) = Nose(rig);
        var before = (Vector3[])mesh.Vertices.Clone();
        int version = mesh.Version;
        damage.OnMeshForce(at, force);

        // The impact lies exactly on this vertex, so distance takes nothing off: force 0.25 moves
        // it a quarter of maxMoveDelta, and 3 is capped to the whole.
        Assert.Equal(Math.Min(force, 1f) * damage.maxMoveDelta, Vector3.Distance(before[nose], mesh.Vertices[nose]), 3);
        // Pushed in, back towards the car.
        Assert.True(mesh.Vertices[nose].Z < before[nose].Z);
        var place = damage.meshfilters[0].Transform;
        for (int i = 0; i < before.Length; i++)
        {
            var w = place.Position + Vector3.Transform(before[i], place.Rotation);
            if (Vector3.Distance(w, at) >= damage.demolutionRange) Assert.Equal(before[i], mesh.Vertices[i]);
        }
        Assert.NotEqual(version, mesh.Version); // the window uploads the dented body
    }

    [Fact]
    public void One_cars_dent_leaves_the_other_cars_of_the_same_model_whole()
    {
        using var rig = Pad();
        var (mesh, nose, at) = Nose(rig);
        // Prefab 0 matches the rig's default car index, so the same vertex index means the same
        // body point on both cars.
        var twin = Templates.Instantiate(AIControl.manage!.CarsPrefabs[0]!, new Vector3(20f, 0.5f, 0f), Quaternion.Identity);
        rig.Step();
        var twinMesh = twin.GetComponent<VehicleDamage>()!.meshfilters[0].SharedMesh!;
        var whole = twinMesh.Vertices[nose];
        Damage(rig).OnMeshForce(at, 1f);
        Assert.NotSame(mesh, twinMesh);
        Assert.Equal(whole, twinMesh.Vertices[nose]);
    }

    [Fact]
    public void Driving_into_a_wall_dents_the_nose_harder_the_faster_and_the_dent_stays()
    {
        float Crash(float speed)
        {
            using var rig = Pad();
            var mesh = Damage(rig).meshfilters[0].SharedMesh!;
            var wall = new GameObject("Wall");
            // The wall is 1 m thick, so its near face stands 5.5 m ahead of the car's origin.
            wall.Transform.Position = rig.T.Position + new Vector3(0f, 1f, 6f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 2f, 1f);
            var start = mesh.Vertices.ToArray();
            rig.Car.currentGear = 2;
            rig.Body.Velocity = rig.T.Forward * speed;
            rig.Car.accelFwd = 1f;
            rig.StepSeconds(1.5f);
            rig.Car.accelFwd = 0f;
            float Deepest() => start.Select((v, i) => Vector3.Distance(v, mesh.Vertices[i])).Max();
            float dent = Deepest();
            // colPointToMe runs from the hit point to the car, so subtracting it from the car's
            // position gives the hit point back.
            var point = Damage(rig).Transform.Position - Damage(rig).colPointToMe;
            // The dent is where the wall was met: at the front.
            Assert.True(point.Z > rig.T.Position.Z + 1.5f, $"hit at {point}, car at {rig.T.Position}");
            rig.Body.Velocity = Vector3.Zero;
            rig.StepSeconds(3f);
            Assert.Equal(dent, Deepest(), 4); // no spring back
            return dent;
        }
        float slow = Crash(5f), fast = Crash(16f);
        Assert.True(slow > 0.005f, $"a knock at 5 m/s dents: {slow:F4}");
        Assert.True(fast > slow * 1.5f, $"16 m/s {fast:F4} against 5 m/s {slow:F4}");
    }

    [Fact]
    public void While_the_crash_sound_plays_another_hit_neither_sounds_nor_dents()
    {
        using var rig = Pad();
        var damage = Damage(rig);
        var (mesh, nose, _) = Nose(rig);
        damage.crashSound!.Play();
        var wall = new GameObject("Wall");
        wall.Transform.Position = rig.T.Position + new Vector3(0f, 1f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 2f, 1f);
        var start = mesh.Vertices.ToArray();
        rig.Car.currentGear = 2;
        rig.Body.Velocity = rig.T.Forward * 14f;
        rig.Car.accelFwd = 1f;
        rig.StepSeconds(0.6f);
        // Proves that the wall was reached; otherwise a car that missed it would also leave the
        // mesh unchanged and pass.
        Assert.True(damage.colStrength > 0f, $"the hit was felt: {damage.colStrength} {damage.colPointToMe}");
        Assert.Equal(start, mesh.Vertices);
    }
}
