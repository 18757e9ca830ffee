/*
 * Assembles the track list screen from code: camera, canvas, backdrop, rows, then the menu scope
 * and the loading and fade overlays. Build keeps no state of its own. It hands the widgets to a
 * TrackSelection component on the canvas, and the buttons reach that component by method name, so
 * the choosing, starting and going back happen there. That component has to exist before the rows,
 * because every button is wired to it as it is made. Only the backdrop texture outlives a build,
 * held in a static field.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Hud;
using Color = Velmora.Engine.Color;
using static Velmora.Kandrel.Content.Drift.MenuWidgets;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// The drift track list: one row per track with its picture colours, stars and best time; START
/// loads the chosen one by name behind the fade and the loading bar, BACK returns to the drift menu.
/// </summary>
public static class TrackSelectionScene
{
    public const string Name = "TrackSelection";

    /// <summary>What each track is, shown under its name.</summary>
    public static readonly string[] Descriptions =
    [
        "Hairpins climbing a mountain road",
        "Between warehouses and container stacks on the quay",
        "A walled dirt figure eight under floodlights",
    ];

    /// <summary>
    /// Indexed by the same k as Descriptions and DriftMenuScene.LevelNames. The loop runs to the
    /// length of LevelNames, so a fourth name without a fourth accent and description throws an
    /// index error.
    /// </summary>
    private static readonly Color[] Accents = [Color.FromHex("#3FA45A"), Color.FromHex("#2F86E4"), Color.FromHex("#C8782E")];

    public static void Build(Scene scene)
    {
        Ads.AdsManagerObject.Ensure();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().BackgroundColor = Color.FromHex("#0E1118");
        camera.AddComponent<AudioListener>();

        var canvas = Canvas("Track Selection Canvas");
        var c = canvas.Transform;
        var backdrop = HudParts.Box("Backdrop", c, Color.White, Middle, Vector2.Zero, new Vector2(1920, 1080));
        RectTransform.Of(backdrop.GameObject).Fill();
        backdrop.Texture = Backdrop.Value;

        var selection = canvas.AddComponent<TrackSelection>();
        Label(c, "DRIFT TRACKS", 64, TopLeft, new Vector2(60, -30), new Vector2(800, 90), TextAnchor.MiddleLeft, FontStyle.Bold);
        Label(c, "Pick a track, then START", 28, TopLeft, new Vector2(64, -112), new Vector2(800, 40), TextAnchor.MiddleLeft, colour: HudParts.Muted);

        int count = DriftMenuScene.LevelNames.Length;
        selection.levelSetting = new TrackSelection.LevelSettingX[count];
        for (int k = 0; k < count; k++)
        {
            var entry = new TrackSelection.LevelSettingX();
            // Rows are 230 apart and 210 high, which leaves a gap of 20: k = 2 starts at -190 -
            // 460 = -650. The last argument hands k to currentLevel, so a row's place in the list
            // is also its track index.
            var button = Button(c, "", Color.White, Top, new Vector2(0, -190 - k * 230), new Vector2(1500, 210), selection, nameof(TrackSelection.currentLevel), k);
            var row = button.Transform;
            // At 1488 by 198 inside a 1500 by 210 button, this panel leaves a 6-unit rim of the
            // button's own graphic, the one tinted at the end of the loop.
            HudParts.Box("Row", row, Color.FromHex("#161C2A"), Middle, Vector2.Zero, new Vector2(1488, 198));
            var badge = HudParts.Box("Badge", row, Accents[k], Left, new Vector2(16, 0), new Vector2(180, 170));
            Label(badge.Transform, (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 96, Middle, Vector2.Zero, new Vector2(180, 170), style: FontStyle.Bold);
            Label(row, DriftMenuScene.LevelNames[k], 48, TopLeft, new Vector2(230, -26), new Vector2(700, 64), TextAnchor.MiddleLeft, FontStyle.Bold);
            Label(row, Descriptions[k], 28, TopLeft, new Vector2(232, -96), new Vector2(800, 40), TextAnchor.MiddleLeft, colour: HudParts.Muted);
            Label(row, "DriftTrack" + (k + 1), 22, BottomLeft, new Vector2(232, 20), new Vector2(400, 30), TextAnchor.MiddleLeft, colour: HudParts.Muted);
            entry.stars = Stars(row, Right, new Vector2(-80, 30), 64);
            entry.bestTime = Label(row, "", 32, Right, new Vector2(-60, -44), new Vector2(420, 50), TextAnchor.MiddleRight);
            // Covers the same area as the row panel and starts hidden; TrackSelection receives it
            // through entry.lockImage.
            var lockImage = HudParts.Box("Lock", row, Color.FromHex("#00000080"), Middle, Vector2.Zero, new Vector2(1488, 198));
            lockImage.GameObject.SetActive(false);
            entry.lockImage = lockImage;
            entry.panel = button;
            // Nothing is chosen until the player picks: every row starts in its plain colour.
            ((Image)button.TargetGraphic!).Color = MainMenu.OpenTint;
            selection.levelSetting[k] = entry;
        }
        var scope = canvas.AddComponent<MenuScope>();
        // Needs the filled array, so it comes after the loop; with no level names, index 0 would
        // throw.
        scope.FirstSelected = selection.levelSetting[0].panel;
        Button(c, "START", Orange, BottomRight, new Vector2(-60, 50), new Vector2(320, 100), selection, nameof(TrackSelection.StartGame), fontSize: 44);
        scope.Back = Button(c, "BACK", Slate, BottomLeft, new Vector2(60, 50), new Vector2(240, 100), selection, nameof(TrackSelection.Back), fontSize: 40);
        canvas.AddComponent<MenuNavigation>();
        (selection.loading, selection.loadingBar) = Loading(c);
        selection.FadeBackGround = Fade(c);
    }

    /// <summary>
    /// Made on the first Build that asks for it, then reused by later ones.
    /// </summary>
    private static readonly Lazy<Texture2D> Backdrop = new(() =>
    {
        var t = new Texture2D(4, 64, "Track Selection Backdrop");
        var top = Color.FromHex("#1A2134");
        var bottom = Color.FromHex("#0A0C12");
        // Dividing by 63 rather than 64 lets the last row reach the top colour exactly: y = 0
        // gives 0, y = 63 gives 1.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, Color.Lerp(bottom, top, y / 63f));
        t.Apply();
        return t;
    });
}
