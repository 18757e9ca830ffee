using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Hud;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// The drift level's map in the corner: a camera looking straight down over the drift car and
/// turning with it (<see cref="MiniMap"/>), drawn into a picture, with an arrow on the car that only
/// the map shows.
/// </summary>
public static class DriftMiniMap
{
    public const string CameraName = "Drift Mini Map Camera", PictureName = "Drift Mini Map";

    /// <summary>Metres from the map's middle to its edge.</summary>
    public const float HalfSize = 60f;

    /// <param name="above">A point over the highest road of the level: the map's plane.</param>
    public static MiniMap Build(Camera main, Vector3 above, bool touch)
    {
        var plane = new GameObject("Drift Mini Map Plane");
        plane.Transform.Position = above;

        var picture = new RenderTexture(LevelWidgets.MapPixels, LevelWidgets.MapPixels, "Drift Mini Map Picture");
        var eye = new GameObject(CameraName);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = HalfSize;
        camera.NearClip = 1f;
        camera.FarClip = 300f;
        camera.TargetTexture = picture;
        // Thirty maps a second: the dots move smoothly and the pass costs half.
        camera.RenderInterval = 2;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromHex("#2E4A2A");
        camera.Depth = -10f;
        // The marker is for the map alone.
        main.CullingMask &= ~(1 << LevelWidgets.MiniMapLayer);

        var map = eye.AddComponent<MiniMap>();
        map.mapPlane = plane.Transform;
        map.miniMapCamera = eye.Transform;
        eye.AddComponent<DriftMapMarker>();

        var canvas = HudParts.Canvas("Drift Mini Map Canvas", 11);
        // With on-screen controls the buttons take the bottom corners: the map goes under the times.
        var (corner, at) = touch ? (new Vector2(0, 1), new Vector2(16, -240)) : (Vector2.Zero, new Vector2(24, 24));
        var border = HudParts.Box("Drift Mini Map Border", canvas.Transform, HudParts.Panel, corner, at, new Vector2(280, 280));
        var image = HudParts.Box(PictureName, border.Transform, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 260));
        RectTransform.Of(image.GameObject).Pivot = new Vector2(0.5f, 0.5f);
        image.Picture = picture;
        return map;
    }
}

/// <summary>Puts the map's arrow on the drift car once the level has made it.</summary>
public sealed class DriftMapMarker : Behaviour
{
    [NotCloned] private VehicleControl? marked;

    public override void Update()
    {
        if (AIControl.CurrentVehicle is not { } car || car == marked) return;
        marked = car;
        var marker = new GameObject(LevelWidgets.PlayerMarkerName) { Layer = LevelWidgets.MiniMapLayer };
        marker.Transform.SetParent(car.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0, 6f, 0);
        marker.AddComponent<MeshFilter>().SharedMesh = LevelWidgets.ArrowMesh();
        var renderer = marker.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Drift Map Arrow", ShaderKind.Unlit) { Color = LevelWidgets.PlayerMarkerColour };
        renderer.CastShadows = false;
    }
}
