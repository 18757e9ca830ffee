using Velmora.Engine;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// The drift HUD's buttons on the keyboard: Escape pauses and resumes; on the pause and finish
/// panels R restarts and M goes back to the main menu, and on the finish panel Y watches the
/// replay. The HUD refuses them as it refuses the buttons once a restart or return has begun.
/// </summary>
public sealed class DriftHudKeys : Behaviour
{
    public Velmora.Kandrel.Content.Hud.ReplayViewer? viewer;

    public override void Update()
    {
        // The viewer has the keys while it is open (its Escape closes it rather than pausing).
        if (GameUI.manage is not { } hud || hud.watchingReplay) return;
        bool finished = hud.panels.gameFinish.root is { ActiveSelf: true };
        if (GameControls.Current.Pressed(GameAction.Pause) && !finished)
        {
            if (hud.gamePaused) hud.ResumeGame();
            else hud.PauseGame();
            return;
        }
        if (!hud.gamePaused && !finished) return;
        if (Input.GetKeyDown(KeyCode.R)) hud.RestartGame();
        else if (Input.GetKeyDown(KeyCode.M)) hud.MainMenu();
        else if (finished && !hud.gameRest && Input.GetKeyDown(KeyCode.Y)) viewer?.Open();
    }
}
