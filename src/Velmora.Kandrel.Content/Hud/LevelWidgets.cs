using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Models;

namespace Velmora.Kandrel.Content.Hud;

/// <summary>
/// The widgets every race scene and free roam carry besides the race screen: the pause (key, pad
/// button or the touch rig's button) with its pause screen, the mini-map in the corner, the
/// developer's frame-rate read-out and the level manager that fits them to the game mode.
/// </summary>
public static class LevelWidgets
{
    /// <summary>The layer of the map's markers (the player's arrow, the racers' dots): only the map camera draws it.</summary>
    public const int MiniMapLayer = 13;

    public const string CanvasName = "Level Widgets";
    public const string MiniMapName = "Mini Map", MiniMapBorderName = "Mini Map Border", MiniMapCameraName = "Mini Map Camera";
    public const string PlayerMarkerName = "Mini Map Arrow", RacerMarkerName = "Mini Map Dot";
    public const string FrameRateName = "Frame Rate Text";

    /// <summary>Pixels of the map's picture, and the metres from its middle to its top edge.</summary>
    public const int MapPixels = 256;
    public const float MapHalfSize = 70f;

    /// <summary>The map camera looks down from this far above the car, over the tallest hill in reach.</summary>
    public static readonly Vector3 MapOffset = new(0, 120f, 0);

    public static readonly Color PlayerMarkerColour = new(1f, 0.69f, 0.13f);
    public static readonly Color RacerMarkerColour = new(0.92f, 0.16f, 0.14f);

    public sealed record Parts(PauseScreen.Parts Pause, KD_PauseGame? RacePause, KD_LevelManager Level, Image Map, GameObject MapBorder,
        Text FrameRate, MiniMapHookup Hookup);

    /// <summary>
    /// Adds the widgets to a level: a race (<paramref name="race"/>) pauses with
    /// <see cref="KD_PauseGame"/> and marks every racer on the map; free roam
    /// (<paramref name="freeRoam"/>) pauses through its manager, whose buttons restart it and lead
    /// back to the garage.
    /// </summary>
    public static Parts Add(Scene scene, KD_SceneManager? race = null, KD_OpenWorldManager? freeRoam = null)
    {
        var pause = PauseScreen.Build();
        var objects = new GameObject("Level Manager");
        KD_PauseGame? racePause = null;
        if (freeRoam is null)
        {
            racePause = objects.AddComponent<KD_PauseGame>();
            racePause.pauseWindow = pause.Window;
            racePause.pauseEvent = new EventTrigger.Entry(EventTriggerType.PointerClick);
            racePause.pauseEvent.Callback.AddPersistent(racePause, nameof(KD_PauseGame.PauseButton));
            pause.Resume.OnClick.AddPersistent(racePause, nameof(KD_PauseGame.PauseButton));
            var exits = objects.AddComponent<RaceExits>();
            pause.Restart.OnClick.AddPersistent(exits, nameof(RaceExits.Restart));
            pause.Garage.OnClick.AddPersistent(exits, nameof(RaceExits.Garage));
        }
        else
        {
            freeRoam.pauseWindow = pause.Window;
            freeRoam.pauseText = pause.Title;
            freeRoam.restartButton = pause.Restart.GameObject;
            pause.Resume.OnClick.AddPersistent(freeRoam, nameof(KD_OpenWorldManager.PauseButton));
            pause.Restart.OnClick.AddPersistent(freeRoam, nameof(KD_OpenWorldManager.RestartButton));
            pause.Garage.OnClick.AddPersistent(freeRoam, nameof(KD_OpenWorldManager.LoadGarageButton));
        }
        var level = objects.AddComponent<KD_LevelManager>();
        level.pauseText = pause.Title;
        level.restartButton = pause.Restart.GameObject;
        level.openWorldManager = freeRoam?.GameObject;

        var canvas = HudParts.Canvas(CanvasName, 12);
        // With touch controls the steering takes the bottom-left corner: the map goes up on the left in
        // free roam, and in a race (whose standings are on the left) smaller on the right, under the place board.
        bool touch = KDT_PlayerPrefs.inputData.useMobileController;
        var (corner, at, side) = !touch ? (Vector2.Zero, new Vector2(36, 36), 320f)
            : race is null ? (new Vector2(0, 1), new Vector2(36, -170), 320f)
            : (new Vector2(1, 1), new Vector2(-36, -386), 228f);
        var border = HudParts.Box(MiniMapBorderName, canvas.Transform, HudParts.Panel, corner, at, new Vector2(side, side));
        var picture = new RenderTexture(MapPixels, MapPixels, "Mini Map Picture");
        var map = HudParts.Box(MiniMapName, border.Transform, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(side - 20f, side - 20f));
        RectTransform.Of(map.GameObject).Pivot = new Vector2(0.5f, 0.5f);
        map.Picture = picture;
        // Shown once there is a car to follow (never in a multiplayer free roam, which places none).
        border.GameObject.SetActive(false);

        // Bottom middle, clear of the standings, the place board, the map and the dashboard.
        var fps = HudParts.Label(FrameRateName, canvas.Transform, "", 28, HudParts.Accent, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(360, 40), FontStyle.Bold);
        fps.GameObject.SetActive(false);
        var counter = objects.AddComponent<KD_FrameRateCounter>();
        counter.uiText = fps;

        var hookup = objects.AddComponent<MiniMapHookup>();
        hookup.picture = picture;
        hookup.border = border.GameObject;
        hookup.freeRoam = freeRoam;
        hookup.race = race;
        if (race is not null)
        {
            // The race takes the map down when the player finishes.
            race.managerReference.miniMap = map.GameObject;
            race.managerReference.miniMapBorder = border.GameObject;
        }
        return new Parts(pause, racePause, level, map, border.GameObject, fps, hookup);
    }

    /// <summary>A flat arrow pointing along +Z, lying face up: the player on the map.</summary>
    internal static Mesh ArrowMesh()
    {
        var b = new LowPolyBuilder(1);
        b.Triangle(0, new Vector3(0, 0, 9f), new Vector3(6.5f, 0, -7f), new Vector3(0, 0, -3f), Vector3.UnitY);
        b.Triangle(0, new Vector3(0, 0, 9f), new Vector3(0, 0, -3f), new Vector3(-6.5f, 0, -7f), Vector3.UnitY);
        return b.ToMesh("Mini Map Arrow");
    }

    /// <summary>A flat disc lying face up, red in a white rim so it reads against the red of the scenery: a racer on the map.</summary>
    internal static Mesh DotMesh()
    {
        var b = new LowPolyBuilder(2);
        const int Sides = 14;
        for (int i = 0; i < Sides; i++)
        {
            float a0 = MathF.Tau * i / Sides, a1 = MathF.Tau * (i + 1) / Sides;
            Vector3 At(float a, float r, float y) => new(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
            b.Triangle(0, Vector3.Zero, At(a0, 4.5f, 0f), At(a1, 4.5f, 0f), Vector3.UnitY);
            b.Triangle(1, new Vector3(0, 0.2f, 0), At(a0, 3.4f, 0.2f), At(a1, 3.4f, 0.2f), Vector3.UnitY);
        }
        return b.ToMesh("Mini Map Dot");
    }
}

/// <summary>The pause screen's RESTART and GARAGE in a race.</summary>
public sealed class RaceExits : Behaviour
{
    [NotCloned] private bool leaving;

    public void Restart()
    {
        if (!leaving) leaving = LevelLoads.Restart();
    }

    public void Garage()
    {
        if (!leaving) leaving = LevelLoads.LoadBehindBar(LevelLoads.GarageScene);
    }
}

/// <summary>
/// Once the player's car is in the level, hangs the mini-map camera on it and puts the map's
/// markers on the cars: the player's arrow and a dot over every racer. Every other camera is kept
/// from drawing the markers, including cameras that come on later (look back, the helmet view).
/// </summary>
public sealed class MiniMapHookup : Behaviour
{
    public RenderTexture? picture;
    public GameObject? border;
    public KD_OpenWorldManager? freeRoam;
    public KD_SceneManager? race;

    [NotCloned] private Camera? mapCamera;
    [NotCloned] private Material? arrowMaterial, dotMaterial, rimMaterial;
    [NotCloned] private Mesh? arrowMesh, dotMesh;

    public Camera? MapCamera => mapCamera;

    public override void LateUpdate()
    {
        if (mapCamera is null) TryHookUp();
        if (mapCamera is null) return;
        int markers = 1 << LevelWidgets.MiniMapLayer;
        var cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] != mapCamera) cameras[i].CullingMask &= ~markers;
    }

    private void TryHookUp()
    {
        var player = freeRoam is not null ? freeRoam.newVehicle
            : race is { gameStarted: true } && race.racerInfo.Length > 0 ? race.racerInfo[0].racer : null;
        if (player is null || player.IsDestroyed) return;

        arrowMaterial = new Material("Mini Map Arrow", ShaderKind.Unlit) { Color = LevelWidgets.PlayerMarkerColour };
        dotMaterial = new Material("Mini Map Dot", ShaderKind.Unlit) { Color = LevelWidgets.RacerMarkerColour };
        rimMaterial = new Material("Mini Map Dot Rim", ShaderKind.Unlit) { Color = Color.White };
        arrowMesh = LevelWidgets.ArrowMesh();
        dotMesh = LevelWidgets.DotMesh();
        Marker(player, LevelWidgets.PlayerMarkerName, arrowMesh, [arrowMaterial]);
        if (race is not null)
            for (int i = 1; i < race.racerInfo.Length; i++)
                if (race.racerInfo[i].racer is { } rival) Marker(rival, LevelWidgets.RacerMarkerName, dotMesh, [rimMaterial, dotMaterial]);

        // The map camera comes on the car and leaves it when it starts, as the car's own would.
        var eye = new GameObject(LevelWidgets.MiniMapCameraName);
        eye.Transform.SetParent(player.Transform, false);
        eye.Transform.Position = player.Transform.Position + LevelWidgets.MapOffset;
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = LevelWidgets.MapHalfSize;
        camera.NearClip = 1f;
        camera.FarClip = 400f;
        camera.TargetTexture = picture;
        // Thirty maps a second: the dots move smoothly and the pass costs half.
        camera.RenderInterval = 2;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromHex("#2E4A2A");
        // The roof arrow is for the chase view, and the wheels hide under the roofs.
        camera.CullingMask = ~(1 << Scenes.TestTrackScene.PlayerArrowLayer | 1 << Race.RaceResources.UndersideLayer);
        var follow = eye.AddComponent<KD_MiniMap>();
        follow.target = player.Transform;
        follow.offset = LevelWidgets.MapOffset;
        mapCamera = camera;
        border?.SetActive(true);
    }

    private static void Marker(GameObject car, string name, Mesh mesh, Material[] materials)
    {
        var marker = new GameObject(name) { Layer = LevelWidgets.MiniMapLayer };
        marker.Transform.SetParent(car.Transform, false);
        // High over the roof, so it shows over the car and the trees around it.
        marker.Transform.LocalPosition = new Vector3(0, 8f, 0);
        marker.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = marker.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        renderer.CastShadows = false;
    }
}
