/*
 * Drives the main menu and the garage behind it through a headless host, with clicks, keys and a
 * gamepad stick in place of a player. Tests get a rig from AtMainMenu, send input, step frames so
 * the interface can react, and then read the focus or the active scene. Focused insists on a
 * visible focus frame as well as a label, so a focus that moves unseen fails too. Scene changes
 * take a number of frames, so Loads polls for them rather than checking once.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Tests.Garage;

namespace Velmora.Kandrel.Tests.Menus;

public sealed class MainMenuTests
{
    private static GarageRig AtMainMenu()
    {
        var rig = new GarageRig();
        rig.Host.LoadScene(MainMenuScene.Name);
        rig.Host.Step(2);
        return rig;
    }

    /// <summary>
    /// With nothing selected, frame is null and the assertion fails here with its message, before
    /// the null-forgiving reads below can throw.
    /// </summary>
    private static string Focused(GarageRig rig)
    {
        var focus = rig.Host.Context.Interface.CurrentSelectedGameObject;
        var frame = focus?.Transform.Find("Focus Frame");
        Assert.True(frame is { GameObject.ActiveInHierarchy: true }, "the focused control wears no frame");
        return focus!.Transform.Find("Label")!.GetComponent<Text>()!.Value;
    }

    /// <summary>
    /// Steps until the named scene is active and gives false if 300 frames pass first, so a load
    /// that never ends fails the test instead of hanging it.
    /// </summary>
    private static bool Loads(GarageRig rig, string scene) =>
        rig.Host.StepUntil(() => rig.Host.Context.Scenes.Active.Name == scene, 300);

    [Fact]
    public void Race_mode_opens_the_garage()
    {
        using var rig = AtMainMenu();
        rig.Click("RACE MODE");
        Assert.True(Loads(rig, GarageScene.Name));
    }

    [Fact]
    public void Drift_mode_opens_the_drift_menu()
    {
        using var rig = AtMainMenu();
        rig.Click("DRIFT MODE");
        Assert.True(Loads(rig, MainMenuScene.DriftMenuScene));
    }

    [Fact]
    public void A_mode_whose_scene_is_not_in_the_build_shows_a_short_notice_and_the_menu_stays()
    {
        using var rig = AtMainMenu();
        // As a mode button naming a scene this build lacks would.
        rig.Host.Find("Mode Selection")!.GetComponent<ModeSelection>()!.LoadScene("Online Arena");
        // Ten frames give a wrongly started load time to show up as a background load or a changed
        // scene.
        rig.Host.Step(10);
        Assert.Equal(MainMenuScene.Name, rig.Host.Context.Scenes.Active.Name);
        Assert.Empty(rig.Host.Context.Scenes.BackgroundLoads);
        var notice = rig.Host.Find("Menu Notice")!.GetComponent<MenuNotice>()!;
        Assert.True(GarageRig.Shown(notice.window));
        Assert.StartsWith("Online Arena is not open yet", notice.text!.Value);
        // The notice is still up after ten frames and must have closed itself within a further 3.2
        // seconds, handing the focus back to the first mode.
        rig.Host.StepSeconds(3.2f);
        Assert.False(GarageRig.Shown(notice.window));
        Assert.Equal("RACE MODE", Focused(rig));
    }

    // The keyboard and the pad's d-pad and A and B buttons work every menu alike.
    [Theory]
    [InlineData(KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.Return, KeyCode.Escape)]
    [InlineData(KeyCode.JoystickButton11, KeyCode.JoystickButton10, KeyCode.JoystickButton0, KeyCode.JoystickButton1)]
    public void Keys_alone_move_the_visible_focus_answer_the_quit_question_and_reach_the_garage(KeyCode down, KeyCode up, KeyCode press, KeyCode back)
    {
        using var rig = AtMainMenu();
        var host = rig.Host;
        Assert.Equal("RACE MODE", Focused(rig));
        host.Tap(down);
        Assert.Equal("DRIFT MODE", Focused(rig));
        // The order down the menu is RACE MODE, DRIFT MODE, SETTINGS, QUIT, so two more steps from
        // DRIFT MODE reach the last entry.
        host.Tap(down);
        host.Tap(down);
        Assert.Equal("QUIT", Focused(rig));

        // Back on the top menu asks the quit question with NO focused, so a hasty press does not
        // quit.
        host.Tap(back);
        Assert.Equal("NO", Focused(rig));
        // A second back answers no: the question object is gone, and the focus returns to RACE
        // MODE, not to QUIT where it stood before.
        host.Tap(back);
        Assert.Null(rig.Host.Find("Quit Question"));
        Assert.Equal("RACE MODE", Focused(rig));

        host.Tap(down);
        host.Tap(down);
        host.Tap(press);
        Assert.True(GarageRig.Shown(host.Find("Settings")));
        Assert.Equal("SOUND", host.Context.Interface.CurrentSelectedGameObject!.Transform.GetComponentInChildren<Text>()!.Value);
        host.Tap(back);
        Assert.Equal("RACE MODE", Focused(rig));
        // Up on the first entry must not wrap round to QUIT, or the press that follows would not
        // load the garage.
        host.Tap(up);
        host.Tap(press);
        Assert.True(Loads(rig, GarageScene.Name));

        // In the garage, PLAY has the focus; then a question closes before its window does.
        host.Step(2);
        Assert.Equal("PLAY", Focused(rig));
        host.Tap(press);
        Assert.True(GarageRig.Shown(rig.UI.garageUI));
        Assert.Equal("RACE", Focused(rig));
        host.Tap(down);
        host.Tap(press);
        Assert.True(GarageRig.Shown(rig.UI.garageCarSelectionWindow));
        // Two steps right bring the focus to the control that shows the next car, and the press
        // turns the display to the Vanta Coupe.
        host.Tap(KeyCode.RightArrow);
        host.Tap(KeyCode.RightArrow);
        host.Tap(press);
        Assert.Equal("Vanta Coupe", rig.UI.carNameText!.Value);
        rig.Click(rig.UI.buyCarButton);
        Assert.True(GarageRig.Shown(rig.UI.carConfirmWindow));
        host.Tap(back);
        Assert.False(GarageRig.Shown(rig.UI.carConfirmWindow));
        Assert.True(GarageRig.Shown(rig.UI.garageCarSelectionWindow));
        host.Tap(back);
        Assert.True(GarageRig.Shown(rig.UI.garageUI));
    }

    [Fact]
    public void The_left_stick_moves_the_focus_once_and_then_repeats_while_held()
    {
        using var rig = AtMainMenu();
        // A positive LeftY moves the focus down the menu, and the first step must react at once.
        rig.Host.Input.SetGamepadAxis(GamepadAxis.LeftY, 1f);
        rig.Host.Step();
        Assert.Equal("DRIFT MODE", Focused(rig));
        // The stick has been held for 0.3 seconds without a repeat; by about 0.45 seconds exactly
        // one has come, so the first repeat falls between the two.
        rig.Host.StepSeconds(0.3f);
        Assert.Equal("DRIFT MODE", Focused(rig));
        rig.Host.StepSeconds(0.15f);
        Assert.Equal("SETTINGS", Focused(rig));
        rig.Host.Input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        rig.Host.Step();
        // Passing through zero ends the hold, so the push the other way counts as a new one and
        // moves the focus in a single frame.
        rig.Host.Input.SetGamepadAxis(GamepadAxis.LeftY, -1f);
        rig.Host.Step();
        Assert.Equal("DRIFT MODE", Focused(rig));
    }

    [Fact]
    public void Left_and_right_turn_a_focused_slider()
    {
        using var rig = new GarageRig().InGarage();
        rig.Click("PAINT SHOP");
        rig.Click("BODY PAINT");
        var red = rig.UI.redSlider!;
        Assert.Same(red.GameObject, rig.Host.Context.Interface.CurrentSelectedGameObject);
        float before = red.Value;
        rig.Host.Tap(KeyCode.LeftArrow);
        // One tap takes 0.05 off the value and stops at 0, so the expected result holds even if
        // the paint starts with less red than that.
        Assert.Equal(MathF.Max(0f, before - 0.05f), red.Value, 3);
        rig.Host.Tap(KeyCode.DownArrow);
        Assert.Same(rig.UI.greenSlider!.GameObject, rig.Host.Context.Interface.CurrentSelectedGameObject);
    }
}
