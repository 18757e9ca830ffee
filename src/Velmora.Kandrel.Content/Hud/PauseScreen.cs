using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel.Content.Hud;

/// <summary>
/// The pause screen of races and free roam: PAUSED over the frozen game, and RESUME, RESTART and
/// GARAGE, by mouse or by the arrow keys and Enter. Hidden until the game is paused.
/// </summary>
public static class PauseScreen
{
    public const string CanvasName = "Pause Screen";
    public const string WindowName = "Pause Window";
    public const string ResumeName = "Resume Button", RestartName = "Restart Button", GarageName = "Garage Button";
    public const string TitleName = "Pause Text", NoticeName = "Level Notice";

    /// <summary>Above the race screen and the touch rig, below the loading screen.</summary>
    public const int SortingOrder = 40;

    private static readonly Color ButtonColour = Color.FromHex("#2A3142");

    public sealed record Parts(GameObject Window, GameObject Title, Button Resume, Button Restart, Button Garage);

    public static Parts Build()
    {
        var canvas = HudParts.Canvas(CanvasName, SortingOrder);
        var window = HudParts.Child(WindowName, canvas.Transform);
        RectTransform.Of(window).Fill();
        var shade = window.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.03f, 0.05f, 0.62f);
        // The shade takes every click, so nothing of the frozen game underneath can be pressed.
        shade.RaycastTarget = true;

        var middle = new Vector2(0.5f, 0.5f);
        var panel = HudParts.Box("Panel", window.Transform, Color.FromHex("#11141CE6"), middle, new Vector2(0, 10), new Vector2(640, 660));
        var title = HudParts.Label(TitleName, panel.Transform, "PAUSED", 96, HudParts.Ink, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 130), FontStyle.Bold);
        HudParts.Box("Rule", panel.Transform, HudParts.Accent, new Vector2(0.5f, 1), new Vector2(0, -178), new Vector2(420, 6));
        var resume = MakeButton(ResumeName, panel.Transform, "RESUME", -220);
        var restart = MakeButton(RestartName, panel.Transform, "RESTART", -340);
        var garage = MakeButton(GarageName, panel.Transform, "GARAGE", -460);
        HudParts.Label("Keys", panel.Transform, "Esc: resume    Up/Down and Enter: choose", 24, HudParts.Muted, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(600, 40));

        var notice = HudParts.Label(NoticeName, window.Transform, "", 40, HudParts.Accent, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(1400, 60), FontStyle.Bold);
        notice.GameObject.SetActive(false);
        canvas.AddComponent<LevelNotice>().text = notice;

        var keys = window.AddComponent<PauseScreenKeys>();
        keys.buttons = [resume, restart, garage];
        window.SetActive(false);
        return new Parts(window, title.GameObject, resume, restart, garage);
    }

    private static Button MakeButton(string name, Transform parent, string caption, float y)
    {
        // A white face tinted by the button's state: slate, lighter under the pointer, amber when chosen.
        var face = HudParts.Box(name, parent, Color.White, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(440, 96), raycast: true);
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var colours = ColorBlock.Default;
        colours.NormalColor = ButtonColour;
        colours.HighlightedColor = Color.FromHex("#3C4762");
        colours.SelectedColor = Color.FromHex("#D98E12");
        colours.PressedColor = Color.FromHex("#A86E0C");
        button.Colors = colours;
        var label = HudParts.Label("Caption", face.Transform, caption, 44, HudParts.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 96), FontStyle.Bold);
        RectTransform.Of(label.GameObject).Fill();
        return button;
    }
}

/// <summary>The pause screen from the keyboard or pad: up and down pick a button, Enter or Space (pad A) presses it.</summary>
public sealed class PauseScreenKeys : Behaviour
{
    public Button?[] buttons = [];
    public int selected;

    public override void OnEnable()
    {
        selected = 0;
        Show();
    }

    public override void Update()
    {
        int count = buttons.Length;
        if (count == 0) return;
        int step = Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.S) ? 1
            : Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.W) ? -1 : 0;
        if (step != 0)
        {
            // Hidden buttons (RESTART outside single player) are stepped over.
            for (int k = 0; k < count; k++)
            {
                selected = (selected + step + count) % count;
                if (buttons[selected] is { } b && b.GameObject.ActiveInHierarchy) break;
            }
            Show();
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.JoystickButton0))
        {
            if (buttons[selected] is { } pressed && pressed.GameObject.ActiveInHierarchy) pressed.OnClick.Invoke();
        }
    }

    private void Show()
    {
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] is { } b) b.ForcedState = i == selected ? SelectionState.Selected : null;
    }
}
