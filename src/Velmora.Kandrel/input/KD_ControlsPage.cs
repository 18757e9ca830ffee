using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// The controls page of the settings: every action with its two keys and its pad button. A slot
/// clicked (or chosen with Enter) waits for the next key or button: Backspace cancels, Delete
/// clears. A key two actions share shows red on both rows with the other action named.
/// </summary>
public sealed class KD_ControlsPage : Behaviour
{
    public GameObject? window;
    public GameObject? captureWindow;
    public Text? captureText;

    /// <summary>The slot buttons' labels, three to an action in the order of <see cref="GameAction"/>.</summary>
    public Text?[] slotTexts = [];

    /// <summary>One note per action naming the actions it clashes with.</summary>
    public Text?[] clashTexts = [];

    [NotCloned] private int capturing = -1;
    [NotCloned] private int openedFrame;

    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>()
        .Where(k => k is not (KeyCode.None or KeyCode.Last or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2)).Distinct().ToArray();
    private static readonly Color Clash = Color.FromHex("#FF5A5A"), Plain = Color.FromHex("#F2F4F8");

    public bool Capturing => capturing >= 0;

    public void Open()
    {
        window?.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        EndCapture();
        window?.SetActive(false);
    }

    /// <summary>Bound to each slot button with its number: action × 3 + slot.</summary>
    public void Button_Slot(int index)
    {
        if ((uint)index >= (uint)(GameControls.Names.Length * GameControls.Slots)) return;
        capturing = index;
        openedFrame = Time.FrameCount;
        var action = (GameAction)(index / GameControls.Slots);
        string what = index % GameControls.Slots == 2 ? "a pad button" : "a key";
        if (captureText is not null)
            captureText.Value = $"Press {what} for {GameControls.Names[(int)action].ToUpperInvariant()}\n\nBackspace cancels, Delete clears the slot";
        captureWindow?.SetActive(true);
    }

    public void ResetAll()
    {
        GameControls.Current.ResetToDefaults();
        Refresh();
    }

    public override void Update()
    {
        if (capturing < 0 || Time.FrameCount == openedFrame) return;
        var input = EngineContext.Require().Input;
        bool pad = capturing % GameControls.Slots == 2;
        foreach (var key in AllKeys)
        {
            if (!input.GetKeyDown(key)) continue;
            if (key == KeyCode.Backspace)
            {
                EndCapture();
                return;
            }
            var action = (GameAction)(capturing / GameControls.Slots);
            int slot = capturing % GameControls.Slots;
            if (key == KeyCode.Delete)
            {
                GameControls.Current.Set(action, slot, KeyCode.None);
                EndCapture();
                return;
            }
            bool isPadButton = key >= KeyCode.JoystickButton0;
            if (isPadButton != pad) continue;
            GameControls.Current.Set(action, slot, key);
            EndCapture();
            return;
        }
    }

    private void EndCapture()
    {
        capturing = -1;
        captureWindow?.SetActive(false);
        Refresh();
    }

    /// <summary>Writes every slot's key and the clashes.</summary>
    public void Refresh()
    {
        var controls = GameControls.Current;
        foreach (var action in Enum.GetValues<GameAction>())
        {
            int a = (int)action;
            var clashes = controls.ClashesWith(action).Select(o => GameControls.Names[(int)o]).ToList();
            for (int slot = 0; slot < GameControls.Slots; slot++)
            {
                if (a * GameControls.Slots + slot >= slotTexts.Length || slotTexts[a * GameControls.Slots + slot] is not { } text) continue;
                var key = controls[action][slot];
                text.Value = KeyName(key);
                text.Color = key != KeyCode.None && IsShared(controls, action, key) ? Clash : Plain;
            }
            if (a < clashTexts.Length && clashTexts[a] is { } note)
                note.Value = clashes.Count > 0 ? "also " + string.Join(", ", clashes) : "";
        }
    }

    private static bool IsShared(GameControls controls, GameAction action, KeyCode key)
    {
        foreach (var other in Enum.GetValues<GameAction>())
        {
            if (other == action) continue;
            var b = controls[other];
            if (b.Key == key || b.SecondKey == key || b.Pad == key) return true;
        }
        return false;
    }

    /// <summary>A key as the page shows it: "Left Shift", "Pad 2", "-" for an empty slot.</summary>
    public static string KeyName(KeyCode key)
    {
        if (key == KeyCode.None) return "-";
        if (key >= KeyCode.JoystickButton0) return "Pad " + (key - KeyCode.JoystickButton0);
        string name = key.ToString();
        var spaced = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) spaced.Append(' ');
            spaced.Append(name[i]);
        }
        return spaced.ToString();
    }
}
