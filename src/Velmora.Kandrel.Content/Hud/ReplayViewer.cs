using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Cars;
using Velmora.Kandrel.Content.Models;

namespace Velmora.Kandrel.Content.Hud;

/// <summary>
/// Watching the race or drift run just finished: the recorded poses of the whole field played over
/// the frozen level, with play and pause (Space), a seek bar (drag it, or Left and Right for 5 s),
/// speeds from 0.25x to 4x (Down and Up), the chase, helmet, trackside and free cameras (C), the
/// next car (Tab), and CLOSE or Escape back to the finish panel. The level is frozen while it
/// plays and put back exactly as it was on closing; no ad shows over it.
/// </summary>
public sealed class ReplayViewer : Behaviour
{
    public const string PanelName = "Replay Viewer", ButtonName = "REPLAY Button", CloseName = "CLOSE Button", SeekName = "Seek Bar";
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    public enum View { Chase, Helmet, Trackside, Free }

    [NotCloned] public IReplayField? field;
    public GameObject? panel, finishPanel;
    public Text? clock, speedText, viewText;
    public Slider? seek;

    [NotCloned] private ReplayTimeline? timeline;
    [NotCloned] private (Vector3, Quaternion)[] saved = [];
    [NotCloned] private Vector3 freePosition;
    [NotCloned] private float freeYaw, freePitch;
    [NotCloned] private float scaleBefore = 1f;
    // The camera's lens and the followed car's glass as they were before the helmet view changed them.
    [NotCloned] private (float fov, float near)? lens;
    [NotCloned] private (Material glass, float alpha)? tinted;
    [NotCloned] private AdmobAdsManager? ads;

    public bool IsOpen => timeline is not null;
    public double Time { get; private set; }
    public bool Playing { get; set; }
    public int SpeedIndex { get; private set; } = 2;
    public View CameraView { get; private set; }
    public int Followed { get; private set; }

    /// <summary>
    /// The viewer's strip along the bottom of <paramref name="canvas"/>, over the frozen level:
    /// the clock, the speed, the camera and car, the seek bar, the keys and CLOSE. It starts
    /// <paramref name="leftInset"/> in from the left, clear of a mini-map in the corner.
    /// </summary>
    public static ReplayViewer Build(GameObject canvas, IReplayField field, GameObject finishPanel, float leftInset = 0f)
    {
        var root = canvas.Transform;
        float width = 1800f - leftInset;
        var strip = HudParts.Box(PanelName, root, Color.FromHex("#0B0E14D8"), new Vector2(0.5f, 0), new Vector2(leftInset * 0.5f, 20), new Vector2(width, 150), raycast: true);
        var s = strip.Transform;
        var left = new Vector2(0, 0.5f);
        var topLeft = new Vector2(0, 1);
        HudParts.Label("Title", s, "REPLAY", 40, HudParts.Accent, TextAnchor.MiddleLeft, topLeft, new Vector2(24, -8), new Vector2(220, 50), FontStyle.Bold);
        var clockText = HudParts.Label("Clock", s, "", 36, HudParts.Ink, TextAnchor.MiddleLeft, topLeft, new Vector2(250, -8), new Vector2(420, 50), FontStyle.Bold);
        var speedText = HudParts.Label("Speed", s, "1x", 32, HudParts.Ink, TextAnchor.MiddleLeft, topLeft, new Vector2(700, -8), new Vector2(260, 50), FontStyle.Bold);
        var viewText = HudParts.Label("View", s, "CHASE", 32, HudParts.Nitro, TextAnchor.MiddleLeft, topLeft, new Vector2(960, -8), new Vector2(500, 50), FontStyle.Bold);
        var seekBar = HudParts.Bar(SeekName, s, HudParts.Accent, 1f, left, new Vector2(24, -10), new Vector2(width - 300, 26));
        seekBar.Interactable = true;
        HudParts.Label("Keys", s, "Space play/pause   Left/Right 5 s   Up/Down speed   C camera   Tab next car   Free: WASD, Q/E, right mouse", 22, HudParts.Muted,
            TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(24, 8), new Vector2(1500, 30));
        var close = RaceHud.MakeButton(CloseName, s, "CLOSE", "Esc", Color.FromHex("#5A6478"), new Vector2(1, 0.5f), new Vector2(-140, -42), 220);
        strip.GameObject.SetActive(false);
        var viewer = canvas.AddComponent<ReplayViewer>();
        viewer.field = field;
        viewer.panel = strip.GameObject;
        viewer.finishPanel = finishPanel;
        viewer.clock = clockText;
        viewer.speedText = speedText;
        viewer.viewText = viewText;
        viewer.seek = seekBar;
        seekBar.OnValueChanged.AddListener(v => viewer.Seek(v));
        close.OnClick.AddPersistent(viewer, nameof(Close));
        return viewer;
    }

    /// <summary>REPLAY (Y): opens the viewer on the race just recorded.</summary>
    public void Open()
    {
        if (field is null || IsOpen || RaceRecorder.Of(EngineContext.Require()).LastTape is not { PoseCount: > 1 } tape) return;
        timeline = new ReplayTimeline(tape);
        saved = new (Vector3, Quaternion)[field.Cars];
        for (int i = 0; i < saved.Length; i++)
            if (field.Car(i) is { } t) saved[i] = (t.Position, t.Rotation);
        scaleBefore = Velmora.Engine.Time.TimeScale;
        Velmora.Engine.Time.TimeScale = 0f;
        SetRig(false);
        // No ad over the replay: what the race asked for waits until the viewer closes.
        ads = GameObject.FindObjectOfType<AdmobAdsManager>(includeInactive: true);
        ads?.HoldAds();
        Time = timeline.Start;
        Playing = true;
        Followed = 0;
        CameraView = View.Chase;
        finishPanel?.SetActive(false);
        panel?.SetActive(true);
        if (seek is not null)
        {
            seek.MinValue = (float)timeline.Start;
            seek.MaxValue = (float)timeline.End;
        }
        Show();
    }

    /// <summary>CLOSE: the race back as it was, and the finish panel.</summary>
    public void Close()
    {
        if (!IsOpen || field is null) return;
        for (int i = 0; i < saved.Length && i < field.Cars; i++)
            field.Car(i)?.SetPositionAndRotation(saved[i].Item1, saved[i].Item2);
        LeaveHelmet();
        timeline = null;
        SetRig(true);
        Velmora.Engine.Time.TimeScale = scaleBefore;
        panel?.SetActive(false);
        finishPanel?.SetActive(true);
        ads?.LetAdsShow();
        ads = null;
    }

    // A level left with the viewer open lets the ads go on in the next scene.
    public override void OnDestroy()
    {
        ads?.LetAdsShow();
        ads = null;
    }

    public void Seek(double time)
    {
        if (timeline is null) return;
        Time = Math.Clamp(time, timeline.Start, timeline.End);
        Show();
    }

    public void ChangeSpeed(int step) => SpeedIndex = Math.Clamp(SpeedIndex + step, 0, Speeds.Length - 1);

    public void NextView()
    {
        CameraView = (View)(((int)CameraView + 1) % 4);
        // A car with no driver's seat to look from skips the helmet view.
        if (CameraView == View.Helmet && Eye(Followed) is null) CameraView = View.Trackside;
        if (CameraView != View.Helmet) LeaveHelmet();
        if (CameraView == View.Free && Camera.Main is { } camera)
        {
            freePosition = camera.Transform.Position;
            var forward = camera.Transform.Forward;
            freeYaw = MathF.Atan2(forward.X, forward.Z);
            freePitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        }
    }

    public void NextCar()
    {
        if (timeline is null || timeline.Racers == 0) return;
        LeaveHelmet();
        Followed = (Followed + 1) % timeline.Racers;
        if (CameraView == View.Helmet && Eye(Followed) is null) CameraView = View.Chase;
    }

    public override void Update()
    {
        if (timeline is null) return;
        // An ad closing under the viewer hands back the time it took; the race stays frozen.
        if (Velmora.Engine.Time.TimeScale != 0f)
        {
            scaleBefore = Velmora.Engine.Time.TimeScale;
            Velmora.Engine.Time.TimeScale = 0f;
        }
        if (Input.GetKeyDown(KeyCode.Space)) Playing = !Playing;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Seek(Time - 5);
        if (Input.GetKeyDown(KeyCode.RightArrow)) Seek(Time + 5);
        if (Input.GetKeyDown(KeyCode.DownArrow)) ChangeSpeed(-1);
        if (Input.GetKeyDown(KeyCode.UpArrow)) ChangeSpeed(1);
        if (Input.GetKeyDown(KeyCode.C)) NextView();
        if (Input.GetKeyDown(KeyCode.Tab)) NextCar();
        if (Playing)
        {
            Time += Velmora.Engine.Time.UnscaledDeltaTime * Speeds[SpeedIndex];
            if (Time >= timeline.End) { Time = timeline.End; Playing = false; }
        }
        if (CameraView == View.Free) FlyFree();
        Show();
    }

    // After every behaviour's update, so the pause key's reader still sees the viewer open and
    // Escape closes the viewer without pausing the race.
    public override void LateUpdate()
    {
        if (IsOpen && Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    /// <summary>The field at the viewer's moment, the camera on it, the read-outs.</summary>
    private void Show()
    {
        if (timeline is null || field is null) return;
        for (int i = 0; i < timeline.Racers && i < field.Cars; i++)
        {
            var (p, q) = timeline.Pose(Time, i);
            field.Car(i)?.SetPositionAndRotation(p, q);
        }
        Aim();
        if (clock is not null) clock.Value = KD_SceneManager.FinishTimeText(Time - timeline.Start) + " / " + KD_SceneManager.FinishTimeText(timeline.End - timeline.Start);
        if (speedText is not null) speedText.Value = (Playing ? "" : "PAUSED  ") + Speeds[SpeedIndex].ToString("0.##", CultureInfo.InvariantCulture) + "x";
        if (viewText is not null)
            viewText.Value = CameraView.ToString().ToUpperInvariant() + "  " + (Followed < field.Cars ? field.CarName(Followed) : "");
        seek?.SetValueWithoutNotify((float)Time);
    }

    private void Aim()
    {
        if (timeline is null || Camera.Main is not { } camera || CameraView == View.Free) return;
        var (car, turn) = timeline.Pose(Time, Followed);
        var forward = Vector3.Transform(Vector3.UnitZ, turn);
        if (CameraView == View.Helmet && Eye(Followed) is { } seat)
        {
            // From the driver's eyes, turned with the car: the lens and glass of the race's helmet camera.
            EnterHelmet(camera);
            camera.Transform.Position = car + Vector3.Transform(seat.LocalPosition, turn);
            camera.Transform.Rotation = turn;
            return;
        }
        Vector3 eye;
        if (CameraView == View.Chase) eye = car - forward * 7f + Vector3.UnitY * 2.6f;
        else
        {
            // A post at the roadside every few seconds of the car's own path, so the car passes it.
            double post = Math.Floor(Time / 4.0) * 4.0 + 2.0;
            var (at, atTurn) = timeline.Pose(post, Followed);
            var side = Vector3.Transform(Vector3.UnitX, atTurn);
            eye = at + side * 9f + Vector3.UnitY * 3f;
        }
        camera.Transform.Position = eye;
        camera.Transform.Rotation = LookAt(car + Vector3.UnitY * 0.8f - eye);
    }

    private void FlyFree()
    {
        if (Camera.Main is not { } camera) return;
        float dt = Velmora.Engine.Time.UnscaledDeltaTime;
        if (Input.GetMouseButton(1))
        {
            freeYaw += Input.GetAxis("Mouse X") * 0.05f;
            freePitch = Math.Clamp(freePitch + Input.GetAxis("Mouse Y") * 0.05f, -1.4f, 1.4f);
        }
        if (Input.GetKey(KeyCode.Q)) freeYaw -= 1.5f * dt;
        if (Input.GetKey(KeyCode.E)) freeYaw += 1.5f * dt;
        var forward = new Vector3(MathF.Sin(freeYaw) * MathF.Cos(freePitch), MathF.Sin(freePitch), MathF.Cos(freeYaw) * MathF.Cos(freePitch));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        float speed = 20f * dt;
        if (Input.GetKey(KeyCode.W)) freePosition += forward * speed;
        if (Input.GetKey(KeyCode.S)) freePosition -= forward * speed;
        if (Input.GetKey(KeyCode.D)) freePosition += right * speed;
        if (Input.GetKey(KeyCode.A)) freePosition -= right * speed;
        camera.Transform.Position = freePosition;
        camera.Transform.Rotation = LookAt(forward);
    }

    private static Quaternion LookAt(Vector3 direction) =>
        direction.LengthSquared() < 1e-6f ? Quaternion.Identity : Rotations.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);

    /// <summary>The followed car's driver's eye, where the race's helmet camera sits; null for a car without one.</summary>
    private Transform? Eye(int racer) => field is not null && racer < field.Cars ? field.Car(racer)?.Find(CarTemplates.DriverEyeName) : null;

    private void EnterHelmet(Camera camera)
    {
        if (lens is null)
        {
            lens = (camera.FieldOfView, camera.NearClip);
            camera.FieldOfView = HelmetFieldOfView;
            camera.NearClip = HelmetNearClip;
        }
        if (tinted is null && field?.Car(Followed)?.Find(CarTemplates.BodyName)?.GetComponent<MeshRenderer>()?.PeekMaterial(CarBodySlots.Glass) is { } glass)
        {
            tinted = (glass, glass.Color.A);
            glass.Color = glass.Color.WithAlpha(HelmetGlassAlpha);
        }
    }

    private void LeaveHelmet()
    {
        if (lens is { } was && Camera.Main is { } camera)
        {
            camera.FieldOfView = was.fov;
            camera.NearClip = was.near;
        }
        lens = null;
        if (tinted is { } t) t.glass.Color = t.glass.Color.WithAlpha(t.alpha);
        tinted = null;
    }

    /// <summary>The race's helmet camera's lens, and its glass: almost clear from inside.</summary>
    public const float HelmetFieldOfView = 70f, HelmetNearClip = 0.05f, HelmetGlassAlpha = 0.1f;

    // The chase rig would pull the camera back to the player's car every frame.
    private void SetRig(bool on)
    {
        if (field is not null) field.WatchingReplay = !on;
        // The drift level's camera follows its car the same way.
        foreach (var drift in GameObject.FindObjectsOfType<VehicleCamera>()) drift.Enabled = on;
        foreach (var rig in GameObject.FindObjectsOfType<KD_CarCamera>())
        {
            rig.Enabled = on;
            // The viewer films through the chase camera whichever view the player was in.
            if (!on)
            {
                rig.helmetCamera?.GameObject.SetActive(false);
                rig.lookBackCamera?.GameObject.SetActive(false);
                rig.carCamera?.GameObject.SetActive(true);
            }
        }
    }
}
