using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// The pause control of a race: the pause key or pad button, or the on-screen pause button of the
/// touch rig, toggles a pause that stops game time and holds every sound.
/// </summary>
public class KD_PauseGame : Behaviour
{
    /// <summary>What the on-screen pause button does; appended to its event trigger once the rig is there.</summary>
    public EventTrigger.Entry? pauseEvent;
    public string pauseButtonName = "Pause Button";
    public GameObject? pauseWindow;
    public bool gamePaused;
    public bool configuredButton;
    public GameObject? pauseButton;

    [NotCloned] private GamePause pause = new();

    /// <summary>The time and sounds this pause holds.</summary>
    public GamePause Pause => pause;

    public override void Update()
    {
        var keys = KDT_PlayerPrefs.inputData;
        if (keys.useMobileController)
        {
            // The race makes the touch rig a moment after it starts: look again every frame until it is there.
            if (configuredButton) return;
            pauseButton = GameObject.Find(pauseButtonName);
            if (pauseButton is null) return;
            if (pauseButton.GetComponent<EventTrigger>() is { } trigger && pauseEvent is not null) trigger.Triggers.Add(pauseEvent);
            configuredButton = true;
            Enabled = false;
            return;
        }
        // Escape closes the replay viewer rather than pausing the race under it.
        if (KD_SceneManager.instance is { watchingReplay: true }) return;
        if (pause.KeyPressed(keys)) PauseButton();
    }

    /// <summary>Pauses or resumes.</summary>
    public void PauseButton()
    {
        if (!gamePaused)
        {
            gamePaused = true;
            pause.Pause();
            pauseWindow?.SetActive(true);
            return;
        }
        pauseWindow?.SetActive(false);
        gamePaused = false;
        pause.Resume();
    }

    // Left while paused (restart or garage): the next scene starts with time running, and a sound
    // that outlives this scene plays on.
    public override void OnDestroy() => pause.Resume();
}
