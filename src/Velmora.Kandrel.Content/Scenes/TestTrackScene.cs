using Velmora.Engine;
using Velmora.Kandrel.Content.Models;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// The test circuit: the player's car on a closed loop with a hill, kerbs, walls and scenery, seen
/// from the chase camera. The car is released a moment after the scene starts, as in free roam.
/// </summary>
public static class TestTrackScene
{
    public const string Name = "TestTrack";

    private static readonly Lazy<TrackModel> track = new(() => TrackBuilder.Build(TestTrackLayout.Layout));

    /// <summary>The circuit is built once per process; every load shares its meshes.</summary>
    public static TrackModel Track => track.Value;

    public static void Build(Scene scene)
    {
        var t = Track;
        var materials = new TrackMaterials();
        Part("Ground", t.Ground, [materials.Ground], solid: true);
        Part("Track Surface", t.Surface, materials.Surface, solid: true);
        Part("Track Walls", t.Walls, materials.Walls, solid: true);
        Part("Scenery", t.Scenery, materials.Scenery, solid: false);

        var spawn = new GameObject("Spawn Point");
        spawn.Transform.SetPositionAndRotation(t.StartPosition + new Vector3(0, 0.3f, 0), t.StartRotation);
    }

    private static GameObject Part(string name, Mesh mesh, Material[] materials, bool solid)
    {
        var part = new GameObject(name);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterials = materials;
        if (solid) part.AddComponent<MeshCollider>().SharedMesh = mesh;
        return part;
    }
}
