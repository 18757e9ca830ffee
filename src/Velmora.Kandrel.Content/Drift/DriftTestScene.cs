/*
 * Assembles the drift test level in code: Build makes the ground, the drawn track, its colliders,
 * walls and scenery, then the route, camera, skidmarks, HUD and finally the AIControl object that
 * ties them together. The circuit is generated from Layout on first use and held in Track, so
 * repeated builds make new objects over the same meshes. BuildRoute has to run before the camera
 * and AIControl are set up, because both use the first node it returns. Looks and physics are
 * split for the road: one mesh draws it, while undrawn pieces of that mesh carry the colliders,
 * grips and tags.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Tracks;
using Color = Velmora.Engine.Color;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// The drift test level: a wide loop with a long start straight, two long hairpins and a fast S
/// between them, red-and-white kerbs and grass verges that cost penalty time. A route of nodes runs
/// down the middle, marked as braking sections before the tight corners; the stored drift car
/// starts on the first node, which is also the finish line.
/// </summary>
public static class DriftTestScene
{
    public const string Name = "DriftTest";

    /// <summary>Ground tags the drift cars know: tarmac, kerbs, and the grass that counts as a penalty.</summary>
    public const string RoadTag = "street", KerbTag = "kerb", PenaltyTag = "grass";

    /// <summary>Metres between route nodes.</summary>
    public const float NodeSpacing = 10f;

    // A bend of more than this many degrees within the next stretch makes a braking section.
    private const float BrakeBend = 25f;
    /// <summary>
    /// In metres; BuildRoute turns it into whole nodes, 40 / 10 = 4, so each node is compared with
    /// the one four places on.
    /// </summary>
    private const float BrakeLookAhead = 40f;

    public const string ControlsHint = "W/S or arrows: drive and brake   A/D: steer   Space: handbrake   Shift: boost   Page Up/Down: gears (manual)";

    /// <summary>
    /// The control points lie flat at y = 0 and run round the loop without repeating the first at
    /// the end. The first two share x = 0 and stand 210 apart along Z, which gives the start
    /// straight.
    /// </summary>
    public static readonly TrackLayout Layout = new()
    {
        Name = Name,
        RoadHalfWidth = 8f,
        KerbWidth = 1.2f,
        VergeWidth = 6f,
        Trees = 90,
        SceneryRandomSeed = 21,
        ControlPoints =
        [
            new(0, 0, -150), new(0, 0, 60), new(15, 0, 130), new(70, 0, 165), new(125, 0, 130),
            new(140, 0, 60), new(133, 0, 0), new(150, 0, -62), new(140, 0, -150), new(100, 0, -205),
            new(40, 0, -215), new(5, 0, -190),
        ],
    };

    /// <summary>
    /// Lazy runs the builder once even if several threads ask together, and a build that throws
    /// keeps rethrowing the same exception. Layout is read on first use, so later changes to it do
    /// not reach the circuit.
    /// </summary>
    private static readonly Lazy<TrackModel> track = new(() => TrackBuilder.Build(Layout));

    /// <summary>The level's circuit, built once per process.</summary>
    public static TrackModel Track => track.Value;

    public static void Build(Scene scene)
    {
        Daylight.Apply();
        var t = Track;
        var materials = new TrackMaterials();

        var ground = Part("Ground", t.Ground, [materials.Ground], solid: true);
        // The null-forgiving lookup relies on solid: true above, which is what makes Part add the
        // collider.
        Surfaces.Apply(ground, ground.GetComponent<MeshCollider>()!, Surfaces.Grass);
        ground.Tag = PenaltyTag;
        // Drawn only. A single collider here could carry just one tag and one grip, so the pieces
        // below split the road by kind.
        var surface = Part("Track Surface", t.Surface, materials.Surface, solid: false);
        (string name, int[] slots, PhysicMaterial grip, string tag)[] pieces =
        [
            ("Tarmac", [TrackSurfaceSlots.Asphalt, TrackSurfaceSlots.Markings], Surfaces.Tarmac, RoadTag),
            ("Kerbs", [TrackSurfaceSlots.KerbRed, TrackSurfaceSlots.KerbWhite], Surfaces.Kerb, KerbTag),
            ("Verges", [TrackSurfaceSlots.Verge], Surfaces.Grass, PenaltyTag),
        ];
        foreach (var (name, slots, grip, tag) in pieces)
        {
            var piece = new GameObject("Track Surface " + name) { Tag = tag };
            // Passing false keeps the piece's own local placement, so its collider lies exactly
            // over the drawn surface whose vertices it shares.
            piece.Transform.SetParent(surface.Transform, false);
            var collider = piece.AddComponent<MeshCollider>();
            collider.SharedMesh = Pieces(t.Surface, slots);
            Surfaces.Apply(piece, collider, grip);
        }
        Part("Track Walls", t.Walls, materials.Walls, solid: true);
        Part("Scenery", t.Scenery, materials.Scenery, solid: false);

        var first = BuildRoute(t);

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.FarClip = 900f;
        cameraObject.AddComponent<AudioListener>();
        // The offset is in world axes and does not turn with the node: 4 up and 10 towards -Z.
        // That is behind the start only while the route sets off along +Z, so a layout starting
        // another way needs another offset.
        cameraObject.Transform.SetPositionAndRotation(first.Position + new Vector3(0f, 4f, -10f), first.Rotation);
        cameraObject.AddComponent<BlurEffect>().Enabled = false;
        cameraObject.AddComponent<MotionBlurEffect>();
        cameraObject.AddComponent<VehicleCamera>();

        var marks = new GameObject("Skidmarks");
        marks.AddComponent<MeshFilter>();
        // Black tyre rubber, as dark as the section's intensity.
        marks.AddComponent<MeshRenderer>().SharedMaterial = new Material("Skidmarks", ShaderKind.Unlit) { Color = Color.White, Transparent = true };
        marks.AddComponent<Skidmarks>();

        BuildHud();

        var setup = new GameObject("AI Control").AddComponent<AIControl>();
        setup.controlMode = ControlMode.Simple;
        setup.firstAINode = first;
        setup.startPoint = first;
        var shelf = ResourceLibrary.Of(EngineContext.Require());
        // Templates are fetched by name in the order of DriftCars.All, so an index into one array
        // matches the other.
        setup.CarsPrefabs = Array.ConvertAll(DriftCars.All, b => shelf.Load<GameObject>(b.TemplateName));
    }

    /// <summary>Nodes down the middle of the road in driving order, closed into a loop; returns the first.</summary>
    private static Transform BuildRoute(TrackModel t)
    {
        var path = new GameObject("AI Path").AddComponent<AIPath>();
        var line = t.Centerline;
        float spacing = t.Length / line.Length;
        // Nodes sit on existing centreline points, so the real gap is the nearest whole number of
        // steps. With points 2 m apart, every is 5; with points 30 m apart the rounding gives 0
        // and Max lifts it to 1.
        int every = Math.Max(1, (int)MathF.Round(NodeSpacing / spacing));
        // Integer division drops the leftover points, which lengthens the closing gap: 403 points
        // at every = 5 give 80 nodes, the last at index 395, 8 steps from the first. The line
        // needs at least as many points as every, or there is no node to index below.
        int count = line.Length / every;
        for (int k = 0; k < count; k++)
        {
            var node = new GameObject("Node");
            node.Transform.SetParent(path.Transform, false);
            node.Transform.Position = line[k * every] + new Vector3(0f, 0.4f, 0f);
            node.AddComponent<AINode>();
        }
        path.Refresh();
        var nodes = new AINode[count];
        // Children were parented in driving order, so child k is node k.
        for (int k = 0; k < count; k++) nodes[k] = path.Transform.GetChild(k).GetComponent<AINode>()!;
        // The route closes: the last node leads back to the first.
        nodes[^1].nextNode = nodes[0].Transform;
        nodes[0].previousNode = nodes[^1].Transform;
        // Done after the closing link is set and before the braking pass, which reads this node's
        // direction too.
        nodes[^1].FaceNext();

        int ahead = Math.Max(1, (int)(BrakeLookAhead / NodeSpacing));
        for (int k = 0; k < count; k++)
        {
            var here = nodes[k].Transform.Forward;
            // The remainder wraps past the finish: with 80 nodes, node 78 looks at node 2. A turn
            // of 30 degrees between the two marks a braking section, while exactly 25 does not.
            var there = nodes[(k + ahead) % count].Transform.Forward;
            nodes[k].nodeSetting.brakeing = Rotations.AngleBetween(here, there) > BrakeBend;
        }
        return nodes[0].Transform;
    }

    /// <summary>
    /// Only the status label is handed to GameUI to write to; the controls hint is filled in once
    /// here.
    /// </summary>
    private static void BuildHud()
    {
        var canvas = new GameObject("Drift HUD");
        canvas.AddComponent<Canvas>().SortingOrder = 10;
        canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var hud = canvas.AddComponent<GameUI>();
        var top = new Vector2(0.5f, 1f);
        hud.statusText = Label(canvas.Transform, "Status Text", 56, top, new Vector2(0, -30), new Vector2(1400, 90), FontStyle.Bold);
        Label(canvas.Transform, "Controls Hint", 24, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(1800, 40), FontStyle.Normal).Value = ControlsHint;
    }

    private static Text Label(Transform parent, string name, int size, Vector2 anchor, Vector2 position, Vector2 box, FontStyle style)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, false);
        RectTransform.Of(obj).Place(anchor, position, box, anchor);
        var text = obj.AddComponent<Text>();
        text.FontSize = size;
        text.Color = Color.FromHex("#F2F4F8");
        text.Alignment = TextAnchor.MiddleCenter;
        text.FontStyle = style;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Joins the triangles of the chosen submeshes into one mesh. The whole vertex array is kept so
    /// that the triangle indices still point at the right vertices. Slots beyond the surface's
    /// submesh count are skipped, so a track without that kind of surface yields an empty list for
    /// it.
    /// </summary>
    private static Mesh Pieces(Mesh surface, int[] slots)
    {
        var triangles = slots.Where(s => s < surface.SubMeshCount).SelectMany(surface.GetTriangles).ToArray();
        var mesh = new Mesh { Name = surface.Name + " " + string.Join("+", slots), Vertices = surface.Vertices, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The materials go by submesh, so their order must match the mesh's slots. Leaving solid false
    /// gives a part that is seen but has no collider.
    /// </summary>
    private static GameObject Part(string name, Mesh mesh, Material[] materials, bool solid)
    {
        var part = new GameObject(name);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterials = materials;
        if (solid) part.AddComponent<MeshCollider>().SharedMesh = mesh;
        return part;
    }
}
