using Velmora.Engine;
using Velmora.Kandrel.Content.Tracks;
using Color = Velmora.Engine.Color;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// Builds a drift level from its layout: the level's light and world, a route of nodes down the
/// middle of its road (braking sections before the tight bends), the drift camera with its blur
/// effects, the skid-mark drawer, the drift HUD, the ads manager, the on-screen controls and the
/// set-up that puts the stored drift car on the start. Every drift level is made here.
/// </summary>
public static class DriftLevelScene
{
    /// <summary>Ground tags the drift cars know: tarmac and kerbs drive clean; grass and gravel cost penalty time.</summary>
    public const string RoadTag = "street", KerbTag = "kerb", PenaltyTag = "grass", GravelTag = "gravel";

    // A bend of more than this many degrees within the next stretch makes a braking section.
    private const float BrakeBend = 25f;
    private const float BrakeLookAhead = 40f;

    public static void Build(Scene scene, DriftTrackLayout layout)
    {
        layout.Lighting();
        var course = layout.BuildWorld();
        var first = BuildRoute(course, layout.NodeSpacing);

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.FarClip = layout.FarClip;
        cameraObject.AddComponent<AudioListener>();
        cameraObject.Transform.SetPositionAndRotation(first.Position + Vector3.Transform(new Vector3(0f, 4f, -10f), first.Rotation), first.Rotation);
        cameraObject.AddComponent<BlurEffect>().Enabled = false;
        cameraObject.AddComponent<MotionBlurEffect>();
        cameraObject.AddComponent<VehicleCamera>();

        var marks = new GameObject("Skidmarks");
        marks.AddComponent<MeshFilter>();
        // Black tyre rubber, as dark as the section's intensity.
        marks.AddComponent<MeshRenderer>().SharedMaterial = new Material("Skidmarks", ShaderKind.Unlit) { Color = Color.White, Transparent = true };
        marks.AddComponent<Skidmarks>();

        Ads.AdsManagerObject.Ensure();
        var hud = DriftHud.Build(layout);
        bool touch = KDT_PlayerPrefs.inputData is { useMobileController: true };
        DriftTouchControls.Build(hud);
        // The map's plane stands well over the start, above the highest road of any level.
        DriftMiniMap.Build(camera, first.Position + new Vector3(0f, 40f, 0f), touch);

        var setup = new GameObject("AI Control").AddComponent<AIControl>();
        // On the desktop the keys drive; the on-screen controls when touch controls are chosen.
        setup.controlMode = touch ? ControlMode.Mobile : ControlMode.Simple;
        setup.firstAINode = first;
        setup.startPoint = first;
        var shelf = ResourceLibrary.Of(EngineContext.Require());
        setup.CarsPrefabs = Array.ConvertAll(DriftCars.All, b => shelf.Load<GameObject>(b.TemplateName));
    }

    /// <summary>
    /// Puts a circuit made by <see cref="TrackBuilder"/> into the scene: grass ground and verges
    /// (penalty), tarmac and kerbs, walls that stop the car, and its scenery.
    /// </summary>
    public static DriftCourse PlaceCircuit(TrackModel t)
    {
        var materials = new TrackMaterials();
        var ground = Part("Ground", t.Ground, [materials.Ground], solid: true);
        Surfaces.Apply(ground, ground.GetComponent<MeshCollider>()!, Surfaces.Grass);
        ground.Tag = PenaltyTag;
        var surface = Part("Track Surface", t.Surface, materials.Surface, solid: false);
        (string name, int[] slots, PhysicMaterial grip, string tag)[] pieces =
        [
            ("Tarmac", [TrackSurfaceSlots.Asphalt], Surfaces.Tarmac, RoadTag),
            ("Kerbs", [TrackSurfaceSlots.KerbRed, TrackSurfaceSlots.KerbWhite], Surfaces.Kerb, KerbTag),
            ("Verges", [TrackSurfaceSlots.Verge], Surfaces.Grass, PenaltyTag),
        ];
        foreach (var (name, slots, grip, tag) in pieces) Collider("Track Surface " + name, surface.Transform, Pieces(t.Surface, slots), grip, tag);
        TrackColliders.AddWalls(Part("Track Walls", t.Walls, materials.Walls, solid: false), t);
        Part("Scenery", t.Scenery, materials.Scenery, solid: false);
        return new DriftCourse { Centerline = t.Centerline };
    }

    /// <summary>An object that draws a mesh, and collides with it when <paramref name="solid"/>.</summary>
    public static GameObject Part(string name, Mesh mesh, Material[] materials, bool solid)
    {
        var part = new GameObject(name);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterials = materials;
        if (solid) part.AddComponent<MeshCollider>().SharedMesh = mesh;
        return part;
    }

    /// <summary>An unseen ground collider with its grip, its tag for the drift cars and what slides leave on it.</summary>
    public static GameObject Collider(string name, Transform? parent, Mesh mesh, PhysicMaterial grip, string tag)
    {
        var piece = new GameObject(name) { Tag = tag };
        if (parent is not null) piece.Transform.SetParent(parent, false);
        var collider = piece.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        Surfaces.Apply(piece, collider, grip);
        return piece;
    }

    /// <summary>The triangles of some of a mesh's material slots, as a mesh of their own (for a collider).</summary>
    public static Mesh Pieces(Mesh surface, int[] slots)
    {
        var triangles = slots.Where(s => s < surface.SubMeshCount).SelectMany(surface.GetTriangles).ToArray();
        var mesh = new Mesh { Name = surface.Name + " " + string.Join("+", slots), Vertices = surface.Vertices, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Nodes down the middle of the road in driving order from the start, closed into a loop; returns the first.</summary>
    private static Transform BuildRoute(DriftCourse course, float nodeSpacing)
    {
        var path = new GameObject("AI Path").AddComponent<AIPath>();
        var line = course.Centerline;
        float length = 0f;
        for (int i = 0; i < line.Length; i++) length += Vector3.Distance(line[i], line[(i + 1) % line.Length]);
        float spacing = length / line.Length;
        int every = Math.Max(1, (int)MathF.Round(nodeSpacing / spacing));
        int count = line.Length / every;
        for (int k = 0; k < count; k++)
        {
            var node = new GameObject("Node");
            node.Transform.SetParent(path.Transform, false);
            node.Transform.Position = line[(course.StartIndex + k * every) % line.Length] + new Vector3(0f, 0.4f, 0f);
            node.AddComponent<AINode>();
        }
        path.Refresh();
        var nodes = new AINode[count];
        for (int k = 0; k < count; k++) nodes[k] = path.Transform.GetChild(k).GetComponent<AINode>()!;
        // The route closes: the last node leads back to the first.
        nodes[^1].nextNode = nodes[0].Transform;
        nodes[0].previousNode = nodes[^1].Transform;
        nodes[^1].FaceNext();

        int ahead = Math.Max(1, (int)(BrakeLookAhead / nodeSpacing));
        for (int k = 0; k < count; k++)
        {
            var here = nodes[k].Transform.Forward with { Y = 0f };
            var there = nodes[(k + ahead) % count].Transform.Forward with { Y = 0f };
            nodes[k].nodeSetting.brakeing = Rotations.AngleBetween(here, there) > BrakeBend;
        }
        return nodes[0].Transform;
    }
}
