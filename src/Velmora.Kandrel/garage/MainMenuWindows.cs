/*
 * Swaps the settings window with the mode window and toggles the quit question, keeping no state
 * but the windows' own active flags.
 */
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>The main menu's own windows beside the mode buttons: settings and the quit question.</summary>
public sealed class MainMenuWindows : Behaviour
{
    public GameObject? modeWindow;
    public GameObject? settingsWindow;
    public GameObject? quitConfirmWindow;

    public void Button_Settings()
    {
        // Read before either window changes, since it decides both new states and the sound: true
        // hides settings, brings the mode window back and plays the back clip.
        bool open = settingsWindow is { ActiveInHierarchy: true };
        settingsWindow?.SetActive(!open);
        modeWindow?.SetActive(open);
        MenuSound.Play(null, open ? "Audio Clip: Menu Back" : "Audio Clip: Menu Select",
            open ? KDT_PlayerPrefs.audioData.menuBack : KDT_PlayerPrefs.audioData.menuSelect);
    }

    /// <summary>
    /// A second call takes the question down again; the mode and settings windows are left as they
    /// are.
    /// </summary>
    public void Button_QuitGame() => quitConfirmWindow?.SetActive(!(quitConfirmWindow is { ActiveInHierarchy: true }));

    public void Button_QuitConfirm() => Application.Quit();
}
