using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel;

namespace Velmora.Kandrel.Content.Hud;

/// <summary>
/// The in-race canvas with the dashboard the player's car looks up by name when it starts:
/// "Speed Text", "MPH Text", "Gear Text", "RPM Slider" and "Nitro Slider".
/// </summary>
public static class RaceHud
{
    public const string CanvasName = "Race HUD";

    /// <param name="nitroCapacity">The player's car's full nitro reserve, so a full bar means a full tank.</param>
    /// <param name="hint">A line of key help shown along the top, or null for none.</param>
    public static GameObject Build(float nitroCapacity, string? hint = null)
    {
        var canvas = HudParts.Canvas(CanvasName, 10);
        var root = canvas.Transform;
        // The on-screen pedals take the bottom right corner, so with them the dashboard sits in the middle.
        bool touch = KDT_PlayerPrefs.inputData.useMobileController;
        var corner = touch ? new Vector2(0.5f, 0) : new Vector2(1, 0);

        var dash = HudParts.Box("Dashboard", root, HudParts.Panel, corner, touch ? new Vector2(0, 36) : new Vector2(-36, 36), new Vector2(440, 230));
        var d = dash.Transform;
        var topLeft = new Vector2(0, 1);
        HudParts.Label("Speed Text", d, "0", 112, HudParts.Ink, TextAnchor.MiddleRight, topLeft, new Vector2(20, -14), new Vector2(250, 120), FontStyle.Bold);
        HudParts.Label("MPH Text", d, "MPH", 30, HudParts.Muted, TextAnchor.LowerLeft, topLeft, new Vector2(282, -34), new Vector2(80, 80), FontStyle.Bold);

        var gearBox = HudParts.Box("Gear Box", d, Color.FromHex("#1E2433"), topLeft, new Vector2(350, -26), new Vector2(72, 92));
        HudParts.Label("Gear Text", gearBox.Transform, "N", 64, HudParts.Accent, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 92), FontStyle.Bold);

        HudParts.Label("RPM Label", d, "RPM", 18, HudParts.Muted, TextAnchor.MiddleLeft, topLeft, new Vector2(20, -140), new Vector2(60, 26));
        HudParts.Bar("RPM Slider", d, HudParts.Accent, 1f, topLeft, new Vector2(84, -140), new Vector2(336, 26));
        HudParts.Label("Nitro Label", d, "NOS", 18, HudParts.Muted, TextAnchor.MiddleLeft, topLeft, new Vector2(20, -180), new Vector2(60, 26));
        HudParts.Bar("Nitro Slider", d, HudParts.Nitro, MathF.Max(nitroCapacity, 0.01f), topLeft, new Vector2(84, -180), new Vector2(336, 26));

        if (hint is not null)
        {
            var strip = HudParts.Box("Controls Hint", root, HudParts.Panel, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(1520, 44));
            HudParts.Label("Text", strip.Transform, hint, 22, HudParts.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1520, 44));
        }
        return canvas;
    }

    public const string CountdownName = "Countdown Text";
    public const string WrongWayName = "Wrong Way Warning";
    public const string FinishPanelName = "Finish Panel";
    public const string NextRaceName = "NEXT RACE Button";
    public const string RestartName = "RESTART Button";
    public const string GarageName = "GARAGE Button";

    /// <summary>Five finish buttons across the panel.</summary>
    public const float ButtonWidth = 195f;
    public const string NoticeName = "Notice";

    /// <summary>Height of a standings row; rows 5 to 7 of the board of eight sit at the heights the manager moves them to.</summary>
    public const float RowSpacing = 32f;

    public static readonly Color Warning = Color.FromHex("#D7263D");
    public static readonly Color Go = Color.FromHex("#24A865");
    public static readonly Color RowColour = Color.FromHex("#11141CB0");
    public static readonly Color PlayerRowColour = Color.FromHex("#FFB020E0");

    /// <summary>
    /// The race's own read-outs on the race canvas, wired into <paramref name="race"/>: the player's
    /// position and lap (top right), the standings board of <paramref name="rows"/> rows (left,
    /// eight in view), the countdown, the wrong-way banner, and the finish panel with its standing,
    /// time, best lap, prize and the NEXT RACE, RESTART, GARAGE, REPLAY and TELEMETRY buttons, the
    /// replay viewer and the telemetry screen.
    /// </summary>
    public static RaceHudView AddRaceReadouts(GameObject canvas, KD_SceneManager race, int rows)
    {
        var root = canvas.Transform;
        var refs = race.managerReference;
        var topRight = new Vector2(1, 1);
        var middle = new Vector2(0.5f, 0.5f);

        var standing = HudParts.Box("Position Panel", root, HudParts.Panel, topRight, new Vector2(-36, -80), new Vector2(330, 170));
        var sp = standing.Transform;
        var topLeft = new Vector2(0, 1);
        HudParts.Label("Position Label", sp, "POS", 24, HudParts.Muted, TextAnchor.MiddleLeft, topLeft, new Vector2(20, -14), new Vector2(80, 30), FontStyle.Bold);
        refs.playerPositionText = HudParts.Label("Position Text", sp, "1/" + rows, 76, HudParts.Ink, TextAnchor.MiddleLeft, topLeft, new Vector2(20, -40), new Vector2(300, 80), FontStyle.Bold);
        refs.playerLapText = HudParts.Label("Lap Text", sp, "Lap     1 / 1", 30, HudParts.Accent, TextAnchor.MiddleLeft, topLeft, new Vector2(20, -122), new Vector2(300, 36), FontStyle.Bold);

        // The board's rows hang from its lower-left corner, so a row's local height is its place on the board.
        var board = HudParts.Child("Standings Board", root);
        RectTransform.Of(board).Place(topLeft, new Vector2(36, -680), new Vector2(340, 500), Vector2.Zero);
        var backing = HudParts.Box("Backing", board.Transform, HudParts.Panel, Vector2.Zero, new Vector2(-6, 0), new Vector2(352, 0));
        refs.positionObject = new RectTransform?[rows];
        refs.positionText = new Text?[rows];
        var frames = new Image[rows];
        for (int i = 0; i < rows; i++)
        {
            var frame = HudParts.Box("Standing " + (i + 1), board.Transform, RowColour, Vector2.Zero, Vector2.Zero, new Vector2(340, RowSpacing - 4));
            var rect = RectTransform.Of(frame.GameObject);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.AnchoredPosition = new Vector2(0, FirstRowHeight - RowSpacing * i);
            refs.positionObject[i] = rect;
            refs.positionText[i] = HudParts.Label("Text", frame.Transform, "", 24, HudParts.Ink, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(320, RowSpacing - 4), FontStyle.Bold);
            frames[i] = frame;
            frame.GameObject.SetActive(false);
        }

        var countdown = HudParts.Label(CountdownName, root, "", 220, HudParts.Accent, TextAnchor.MiddleCenter, middle, new Vector2(0, 250), new Vector2(700, 260), FontStyle.Bold);
        countdown.GameObject.SetActive(false);

        var wrongWay = HudParts.Box(WrongWayName, root, Warning, new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(600, 100));
        HudParts.Label("Text", wrongWay.Transform, "WRONG WAY", 64, Color.White, TextAnchor.MiddleCenter, middle, Vector2.Zero, new Vector2(600, 100), FontStyle.Bold);
        wrongWay.GameObject.SetActive(false);

        var panel = HudParts.Box(FinishPanelName, root, Color.FromHex("#0B0E14E6"), middle, new Vector2(0, 40), new Vector2(1080, 640), raycast: true);
        var p = panel.Transform;
        var top = new Vector2(0.5f, 1);
        HudParts.Label("Title", p, "RACE COMPLETE", 64, HudParts.Accent, TextAnchor.MiddleCenter, top, new Vector2(0, -30), new Vector2(840, 80), FontStyle.Bold);
        refs.finalStanding = HudParts.Label("Final Standing", p, "Final Standing: ", 44, HudParts.Ink, TextAnchor.MiddleCenter, top, new Vector2(0, -130), new Vector2(840, 60), FontStyle.Bold);
        refs.completeTime = HudParts.Label("Finish Time", p, "Finish Time: ", 40, HudParts.Ink, TextAnchor.MiddleCenter, top, new Vector2(0, -200), new Vector2(840, 56));
        var bestLap = HudParts.Label("Best Lap", p, "", 32, HudParts.Muted, TextAnchor.MiddleCenter, top, new Vector2(0, -262), new Vector2(840, 46));
        refs.rewardText = HudParts.Label("Reward", p, "No prize outside the top three", 40, HudParts.Muted, TextAnchor.MiddleCenter, top, new Vector2(0, -320), new Vector2(840, 56), FontStyle.Bold);

        var bottom = new Vector2(0.5f, 0);
        var next = MakeButton(NextRaceName, p, "NEXT RACE", "Enter", Go, bottom, new Vector2(-280, 60), ButtonWidth);
        var restart = MakeButton(RestartName, p, "RESTART", "R", HudParts.Nitro, bottom, new Vector2(0, 60), ButtonWidth);
        var garage = MakeButton(GarageName, p, "GARAGE", "G", Color.FromHex("#5A6478"), bottom, new Vector2(280, 60), ButtonWidth);
        var replay = MakeButton(ReplayViewer.ButtonName, p, "REPLAY", "Y", Color.FromHex("#7A4FD0"), bottom, new Vector2(420, 60), ButtonWidth);
        next.OnClick.AddPersistent(race, nameof(KD_SceneManager.LoadNextLevelButton));
        restart.OnClick.AddPersistent(race, nameof(KD_SceneManager.RestartButton));
        garage.OnClick.AddPersistent(race, nameof(KD_SceneManager.LoadGarageButton));
        refs.nextLevelButton = next.GameObject;
        panel.GameObject.SetActive(false);

        var telemetryButton = MakeButton(TelemetryScreen.ButtonName, p, "TELEMETRY", "T", Color.FromHex("#2F8F9D"), bottom, new Vector2(560, 60), ButtonWidth);
        var viewer = ReplayViewer.Build(canvas, race, panel.GameObject);
        replay.OnClick.AddPersistent(viewer, nameof(ReplayViewer.Open));
        var telemetry = TelemetryScreen.Build(canvas, race, panel.GameObject);
        telemetryButton.OnClick.AddPersistent(telemetry, nameof(TelemetryScreen.Open));

        // Below the finish panel, for whichever button found its scene missing (the pause screen's too).
        var noticeBox = HudParts.Box(NoticeName, root, Color.FromHex("#0B0E14E6"), middle, new Vector2(0, -340), new Vector2(880, 64));
        var notice = HudParts.Label("Text", noticeBox.Transform, "", 30, Warning, TextAnchor.MiddleCenter, middle, Vector2.Zero, new Vector2(860, 64), FontStyle.Bold);
        noticeBox.GameObject.SetActive(false);

        var view = canvas.AddComponent<RaceHudView>();
        view.race = race;
        view.countdown = countdown;
        view.finishPanel = panel.GameObject;
        view.bestLap = bestLap;
        view.notice = notice;
        view.boardBacking = backing;
        view.rowFrames = frames;
        view.viewer = viewer;
        view.telemetry = telemetry;
        view.buttons = [RectTransform.Of(next.GameObject), RectTransform.Of(restart.GameObject), RectTransform.Of(garage.GameObject), RectTransform.Of(replay.GameObject),
            RectTransform.Of(telemetryButton.GameObject)];
        return view;
    }

    /// <summary>Local height of the first standings row; row i sits <see cref="RowSpacing"/> × i below it.</summary>
    public const float FirstRowHeight = KD_SceneManager.Row5Height + 5 * RowSpacing;

    /// <summary>A finish-panel button: its caption, and under it the key that presses it.</summary>
    internal static Button MakeButton(string name, Transform parent, string caption, string key, Color colour, Vector2 anchor, Vector2 position, float width = 250)
    {
        var size = new Vector2(width, 84);
        var image = HudParts.Box(name, parent, colour, anchor, position, size, raycast: true);
        RectTransform.Of(image.GameObject).Pivot = new Vector2(0.5f, 0);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = new Color(1.2f, 1.2f, 1.25f),
            PressedColor = new Color(0.62f, 0.62f, 0.66f),
            SelectedColor = new Color(1.08f, 1.08f, 1.0f),
            DisabledColor = new Color(0.42f, 0.42f, 0.45f, 0.6f),
            ColorMultiplier = 1f,
            FadeDuration = 0.1f,
        };
        var centre = new Vector2(0.5f, 0.5f);
        HudParts.Label("Text", image.Transform, caption, 32, HudParts.Ink, TextAnchor.MiddleCenter, centre, new Vector2(0, 8), size, FontStyle.Bold);
        HudParts.Label("Key", image.Transform, key, 18, HudParts.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(width, 22));
        return button;
    }
}

/// <summary>
/// What the race screen does beside the manager's own texts: the 3-2-1-GO countdown, the player's
/// row lit on the standings board, the board's backing sized to the field, the finish panel shown
/// at the finish with the best lap and any notice, and the race's keys: R (pad Back) puts a lost
/// car back on the route while racing; on the finish panel Enter races on, R restarts and G goes
/// to the garage (pad A races on, or restarts when there is no next race; pad B is the garage).
/// </summary>
public sealed class RaceHudView : Behaviour
{
    public KD_SceneManager? race;
    public Text? countdown, bestLap, notice;
    public GameObject? finishPanel;
    public Image? boardBacking;
    public Image[] rowFrames = [];
    public RectTransform[] buttons = [];
    public ReplayViewer? viewer;
    public TelemetryScreen? telemetry;

    // The countdown number last shown, so the label is only rewritten when it changes.
    [NotCloned] private int shownCount = -1;
    [NotCloned] private int litRow = -2;
    [NotCloned] private bool boardSized, finishShown;
    [NotCloned] private float shownAt;

    /// <summary>Seconds after the finish panel opens before its keys work.</summary>
    public const float KeyGraceSeconds = 0.75f;

    public override void Update()
    {
        if (race is not { gameStarted: true } r || r.racerInfo.Length == 0) return;
        if (!boardSized) SizeBoard(r);
        Countdown(r);
        LightPlayerRow(r.playerStandingsRow);
        ShowNotice(r);
        // Paused, or under a full-screen ad: the keys belong to the pause screen or the ad.
        if (Time.TimeScale == 0f) return;
        var player = r.racerInfo[0];
        if (!player.finishedRace)
        {
            if (r.startedRace && GameControls.Current.Pressed(GameAction.ResetCar)) r.ResetLostPlayer(0);
            return;
        }
        if (!finishShown) ShowFinish(player);
        // The viewer or the telemetry screen has the keys while it is open.
        if (viewer is { IsOpen: true } || telemetry is { IsOpen: true }) return;
        // A key still being hammered as the car crosses the line must not pick a button.
        if (Time.UnscaledNow < shownAt + KeyGraceSeconds) return;
        bool nextShown = r.managerReference.nextLevelButton is { ActiveInHierarchy: true };
        bool padA = Input.GetKeyDown(KeyCode.JoystickButton0);
        if (nextShown && (Input.GetKeyDown(KeyCode.Return) || padA)) r.LoadNextLevelButton();
        else if (Input.GetKeyDown(KeyCode.R) || padA) r.RestartButton();
        else if (Input.GetKeyDown(KeyCode.G) || Input.GetKeyDown(KeyCode.JoystickButton1)) r.LoadGarageButton();
        else if (Input.GetKeyDown(KeyCode.Y)) viewer?.Open();
        else if (Input.GetKeyDown(KeyCode.T)) telemetry?.Open();
    }

    private void ShowNotice(KD_SceneManager r)
    {
        if (notice is null) return;
        bool showing = Time.UnscaledNow < r.noticeUntil;
        var box = notice.Transform.Parent!.GameObject;
        if (box.ActiveSelf != showing) box.SetActive(showing);
        if (showing) notice.SetValue(r.notice);
    }

    private void SizeBoard(KD_SceneManager r)
    {
        boardSized = true;
        if (boardBacking is null) return;
        int shown = Math.Min(r.racerInfo.Length, 8);
        float top = RaceHud.FirstRowHeight + RaceHud.RowSpacing * 0.5f + 6f;
        float bottom = RaceHud.FirstRowHeight - RaceHud.RowSpacing * (shown - 0.5f) - 6f;
        var rect = RectTransform.Of(boardBacking.GameObject);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, top - bottom);
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, bottom);
    }

    private void Countdown(KD_SceneManager r)
    {
        if (countdown is null) return;
        // 3, 2, 1 over the last three seconds of the ready time, then GO for a second.
        int count = !r.startedRace ? (r.gameTime <= 3f ? (int)MathF.Ceiling(r.gameTime) : -1) : r.gameTime < 1f ? 0 : -1;
        if (count == shownCount) return;
        shownCount = count;
        countdown.GameObject.SetActive(count >= 0);
        if (count < 0) return;
        countdown.Value = count == 0 ? "GO!" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        countdown.Color = count == 0 ? RaceHud.Go : HudParts.Accent;
    }

    private void LightPlayerRow(int row)
    {
        if (row == litRow) return;
        if ((uint)litRow < (uint)rowFrames.Length) rowFrames[litRow].Color = RaceHud.RowColour;
        if ((uint)row < (uint)rowFrames.Length) rowFrames[row].Color = RaceHud.PlayerRowColour;
        litRow = row;
    }

    private void ShowFinish(RacerInfo player)
    {
        finishShown = true;
        shownAt = Time.UnscaledNow;
        finishPanel?.SetActive(true);
        if (bestLap is not null)
        {
            string lap = player.bestLapTime > 0f ? "Best Lap: " + KD_SceneManager.FinishTimeText(player.bestLapTime) : "";
            bestLap.Value = race!.newBestRaceTime ? lap + "   New best time!" : lap;
        }
        if (race!.managerReference.rewardText is { } reward && race.prizePaid > 0) reward.Color = RaceHud.Go;
        // The buttons left standing share the panel's width evenly.
        var shown = buttons.Where(b => b.GameObject.ActiveSelf).ToArray();
        for (int i = 0; i < shown.Length; i++)
            shown[i].AnchoredPosition = new Vector2((i - (shown.Length - 1) * 0.5f) * (RaceHud.ButtonWidth + 15f), shown[i].AnchoredPosition.Y);
    }
}
