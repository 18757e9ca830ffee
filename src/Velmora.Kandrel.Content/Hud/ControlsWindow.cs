/*
 * Lays out the key binding page and returns its KD_ControlsPage, which holds the texts and windows
 * to update and receives the button clicks by method name. Slots are numbered in one flat
 * sequence, action by action, and the same number indexes slotTexts and goes to Button_Slot. The
 * page and its capture prompt are both left inactive, so the caller must show the page.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using static Velmora.Kandrel.Content.Hud.MenuParts;

namespace Velmora.Kandrel.Content.Hud;

/// <summary>
/// The settings' CONTROLS page: a row per action with its key, second key and pad button, the
/// clashes in red, RESET to the game's own keys and BACK to the settings.
/// </summary>
public static class ControlsWindow
{
    /// <summary>
    /// Row a starts at 150 + 54a below the window's top. The bottom buttons begin 890 down, so 13
    /// rows fit (the last ends at 844) and a 14th would reach 898.
    /// </summary>
    private const float RowHeight = 54f, Top = 150f;

    public static KD_ControlsPage Build(Transform root)
    {
        var window = Window("Controls", root, Middle, Vector2.Zero, new Vector2(1240, 1000), layer: 5, colour: Modal);
        Frame(window.Transform, HudParts.Accent, 3f);
        Title(window.Transform, "CONTROLS", 24f, 48);
        var page = window.AddComponent<KD_ControlsPage>();
        page.window = window;
        var headers = new[] { ("ACTION", 40f), ("KEY", 400f), ("SECOND KEY", 640f), ("PAD", 880f) };
        foreach (var (text, x) in headers)
            Label(window.Transform, text, 24, HudParts.Muted, TextAnchor.MiddleLeft, TopLeft, new Vector2(x, -100), new Vector2(220, 40), FontStyle.Bold);

        int actions = GameControls.Names.Length;
        // Flat layout, a * Slots + slot: action 2, slot 1 sits at 2 * Slots + 1.
        page.slotTexts = new Text?[actions * GameControls.Slots];
        page.clashTexts = new Text?[actions];
        Button? first = null;
        for (int a = 0; a < actions; a++)
        {
            float y = -Top - a * RowHeight;
            Label(window.Transform, GameControls.Names[a], 28, HudParts.Ink, TextAnchor.MiddleLeft, TopLeft, new Vector2(40, y), new Vector2(340, 46));
            for (int slot = 0; slot < GameControls.Slots; slot++)
            {
                // The columns must match the header positions above: 400 + slot * 240 gives 400,
                // 640 and 880.
                var button = Button(window.Transform, "", Track, TopLeft, new Vector2(400 + slot * 240, y), new Vector2(224, 46),
                    page, nameof(KD_ControlsPage.Button_Slot), a * GameControls.Slots + slot, fontSize: 24);
                // Keeps only the first action's first slot, the page's starting selection; it
                // stays null if there are no actions.
                first ??= button;
                page.slotTexts[a * GameControls.Slots + slot] = LabelOf(button);
            }
            // The pad column ends at 1104, leaving a strip 110 wide here, hence the small wrapped
            // text.
            page.clashTexts[a] = Label(window.Transform, "", 18, Color.FromHex("#FF5A5A"), TextAnchor.MiddleLeft, TopLeft, new Vector2(1128, y), new Vector2(110, 46));
            page.clashTexts[a]!.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }
        Button(window.Transform, "RESET", Red, Bottom, new Vector2(-220, 30), new Vector2(380, 80), page, nameof(KD_ControlsPage.ResetAll));
        var back = Button(window.Transform, "BACK", Grey, Bottom, new Vector2(220, 30), new Vector2(380, 80), page, nameof(KD_ControlsPage.Close));
        var scope = window.GetComponent<MenuScope>()!;
        scope.FirstSelected = first;
        scope.Back = back;

        var (capture, panel) = Question("Controls Capture", window.Transform, new Vector2(900, 320));
        // Puts the prompt's scope on a higher layer than the 5 given to the page window.
        capture.GetComponent<MenuScope>()!.Layer = 20;
        page.captureText = Label(panel.Transform, "", 36, HudParts.Ink, TextAnchor.MiddleCenter, Middle, Vector2.Zero, new Vector2(860, 280), FontStyle.Bold);
        page.captureWindow = capture;
        capture.SetActive(false);
        window.SetActive(false);
        return page;
    }
}
