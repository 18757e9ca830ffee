/*
 * Walks through the garage's menus by button label, using a GarageRig that fails a click if the
 * button is not on screen or something covers it. Each click is therefore also a check that the
 * previous one led to the right window. Tests of the first menu begin with Open, while the
 * multiplayer test uses InGarage to press PLAY first.
 */
using Velmora.Engine;

namespace Velmora.Kandrel.Tests.Garage;

public sealed class GarageMenuTests
{
    [Fact]
    public void Multiplayer_records_the_mode_opens_the_lobby_and_leaves_it_again()
    {
        using var rig = new GarageRig().InGarage();
        rig.Click("MULTIPLAYER");
        rig.Click("FIND A RACE");
        Assert.Equal("MULTIPLAYER", KDT_PlayerPrefs.GetGameMode());
        Assert.True(GarageRig.Shown(rig.UI.multiplayerWindow));

        rig.Click("TRY AGAIN");
        // The lobby's reload needs a frame before the host-drop note and the missing manager can
        // be checked.
        rig.Host.Step();
        Assert.Equal("SCENERELOADED", KDT_PlayerPrefs.GetHostDrop());
        Assert.Null(rig.Host.Find("Lobby Manager"));

        rig.Click("LEAVE LOBBY");
        Assert.True(GarageRig.Shown(rig.UI.multiplayerModeWindow));
        rig.Click("BACK");
        Assert.True(GarageRig.Shown(rig.UI.garageUI));
    }

    [Fact]
    public void Quit_asks_first_and_no_keeps_the_game_running()
    {
        using var rig = new GarageRig().Open();
        rig.Click("QUIT");
        Assert.True(GarageRig.Shown(rig.UI.quitConfirmWindow));
        rig.Click("NO");
        Assert.False(GarageRig.Shown(rig.UI.quitConfirmWindow));
        Assert.False(rig.Host.Context.QuitRequested);
        // Asking again after NO shows that the refusal left the question usable, and only YES may
        // set the request.
        rig.Click("QUIT");
        rig.Click("YES");
        Assert.True(rig.Host.Context.QuitRequested);
    }

    [Fact]
    public void Change_mode_goes_back_to_the_main_menu()
    {
        using var rig = new GarageRig().Open();
        rig.Click("CHANGE MODE");
        Assert.True(rig.Host.StepUntil(() => rig.Host.Context.Scenes.Active.Name == Content.Scenes.MainMenuScene.Name, 200));
    }
}
