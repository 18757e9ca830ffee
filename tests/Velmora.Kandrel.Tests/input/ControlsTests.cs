/*
 * Rebinds keys on the controls page of the garage settings and checks the result in GameControls,
 * in the stored preferences and in a driven car. OpenPage clicks through to the page, and Bind
 * opens a slot and taps a key into it. Two tests start from storage instead of from the page's own
 * state: one restarts the game after a rebind, the other loads a prepared preferences file.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Tests.Garage;

namespace Velmora.Kandrel.Tests.Input;

public class ControlsTests
{
    private static KD_ControlsPage OpenPage(GarageRig rig)
    {
        rig.InGarage();
        rig.Click("SETTINGS");
        rig.Click("CONTROLS");
        var page = GameObject.FindObjectOfType<KD_ControlsPage>(includeInactive: true)!;
        Assert.True(GarageRig.Shown(page.window));
        return page;
    }

    private static void Bind(GarageRig rig, KD_ControlsPage page, GameAction action, int slot, KeyCode key)
    {
        // Slots are numbered row by row, with GameControls.Slots to each action. Slot 0 is the
        // key, 1 the second key and 2 the pad button, so Accelerate's first key is index 0.
        page.Button_Slot((int)action * GameControls.Slots + slot);
        Assert.True(GarageRig.Shown(page.captureWindow));
        // A frame passes before the tap so the capture is already listening, and another after it
        // so the new key has been taken up.
        rig.Host.Step();
        rig.Host.Tap(key);
        rig.Host.Step();
    }

    [Fact]
    public void Accelerate_rebound_to_J_drives_the_car_in_the_next_game_and_W_no_longer_does()
    {
        var rig = new GarageRig();
        var page = OpenPage(rig);
        Bind(rig, page, GameAction.Accelerate, 0, KeyCode.J);
        Assert.False(GarageRig.Shown(page.captureWindow));
        Assert.Equal("J", page.slotTexts[0]!.Value);

        using var next = rig.Restart();
        var host = next.Host;
        Assert.Equal(KeyCode.J, GameControls.Current[GameAction.Accelerate].Key);
        host.LoadScene(TestTrackScene.Name);
        Assert.True(host.StepUntil(() => KD_SceneManager.instance is { startedRace: true }, 1000));
        var car = KD_SceneManager.instance!.racerInfo[0].racer!.GetComponent<KD_CarController>()!;

        // W is tried first, while the car stands at the start, so speed gained with J cannot be
        // mistaken for W still working.
        host.Hold(KeyCode.W, 90);
        Assert.True(car.CurrentSpeed < 2f, $"W still drives: {car.CurrentSpeed} mph");
        host.Hold(KeyCode.J, 120);
        Assert.True(car.CurrentSpeed > 10f, $"J does not drive: {car.CurrentSpeed} mph");
    }

    [Fact]
    public void A_key_two_actions_share_shows_on_both_rows_and_reset_puts_every_key_back()
    {
        using var rig = new GarageRig();
        var page = OpenPage(rig);

        Bind(rig, page, GameAction.Nitro, 0, KeyCode.C);

        int nitro = (int)GameAction.Nitro, camera = (int)GameAction.Camera;
        Assert.Equal("also Camera", page.clashTexts[nitro]!.Value);
        Assert.Equal("also Nitro", page.clashTexts[camera]!.Value);
        // Slot text 0 belongs to Accelerate, which shares no key here, so it supplies the normal
        // colour that the clashing slot must differ from.
        Assert.NotEqual(page.slotTexts[0]!.Color, page.slotTexts[nitro * GameControls.Slots]!.Color);
        Assert.Equal("C", PlayerPrefs.GetString(GameControls.KeyName(GameAction.Nitro, 0), ""));

        page.ResetAll();
        Assert.Equal(GameControls.Defaults[nitro], GameControls.Current[GameAction.Nitro]);
        Assert.Equal("", page.clashTexts[nitro]!.Value);
        // Reset removes the stored entry instead of writing the default into it.
        Assert.False(PlayerPrefs.HasKey(GameControls.KeyName(GameAction.Nitro, 0)));
    }

    [Fact]
    public void Backspace_cancels_delete_clears_and_a_pad_slot_takes_only_pad_buttons()
    {
        using var rig = new GarageRig();
        var page = OpenPage(rig);

        Bind(rig, page, GameAction.LookBack, 0, KeyCode.Backspace);
        Assert.Equal(KeyCode.B, GameControls.Current[GameAction.LookBack].Key);

        Bind(rig, page, GameAction.LookBack, 1, KeyCode.Delete);
        Assert.Equal(KeyCode.None, GameControls.Current[GameAction.LookBack].SecondKey);

        // Bind is not used here because K must leave the capture window open for a second tap.
        page.Button_Slot((int)GameAction.Handbrake * GameControls.Slots + 2);
        rig.Host.Step();
        rig.Host.Tap(KeyCode.K);
        Assert.True(GarageRig.Shown(page.captureWindow));
        rig.Host.Tap(KeyCode.JoystickButton1);
        rig.Host.Step();
        Assert.Equal(KeyCode.JoystickButton1, GameControls.Current[GameAction.Handbrake].Pad);
        // The new button must also reach the engine's input axis, which goes by the name Emergency
        // Brake and not Handbrake.
        Assert.Contains(KeyCode.JoystickButton1, rig.Host.Context.Input.ButtonKeys("Emergency Brake"));
    }

    [Fact]
    public void A_stored_key_the_game_does_not_know_keeps_its_default()
    {
        var folder = Directory.CreateTempSubdirectory("kandrel-controls-").FullName;
        try
        {
            var path = Path.Combine(folder, "prefs.json");
            // Pairs an unknown key name with a valid one, so the test also shows that a bad entry
            // does not stop the next from loading.
            File.WriteAllText(path, """{ "string": { "Control Nitro Key": "Warp Drive", "Control Pause Key 2": "F9" } }""");
            using var rig = new GarageRig(path);
            rig.Host.Context.MakeCurrent();

            Assert.Equal(KeyCode.LeftShift, GameControls.Current[GameAction.Nitro].Key);
            Assert.Equal(KeyCode.F9, GameControls.Current[GameAction.Pause].SecondKey);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
