/*
 * Checks the settings window and the music, both against the live engine state and against the
 * stored choices. The settings tests click a control and then compare its label, the engine value
 * and the stored value, in one case again after a restart. The music tests stop the audio source
 * by hand and step a frame, which makes the player move on to its next track without waiting for
 * one to end.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Tests.Garage;

namespace Velmora.Kandrel.Tests.Menus;

public sealed class SettingsAndMusicTests
{
    private static KD_SettingsManager Settings(GarageRig rig) => rig.Host.Find("Settings Manager")!.GetComponent<KD_SettingsManager>()!;

    [Fact]
    public void A_fresh_install_plays_at_medium_with_sound_and_the_automatic_gearbox()
    {
        using var rig = new GarageRig().InGarage();
        rig.Click("SETTINGS");
        var settings = Settings(rig);

        Assert.Equal((QualityState.FreshInstallLevel, "Quality: Medium"), (QualitySettings.GetQualityLevel(), settings.qualityText!.Value));
        Assert.True(settings.audioToggle!.IsOn);
        Assert.True(settings.automaticTransmissionToggle!.IsOn);
        Assert.False(AudioListener.Pause);
        Assert.False(KDT_PlayerPrefs.playableVehicles.manual);
        // No on-screen controls on the desktop, so no steering choice.
        Assert.False(GarageRig.Shown(settings.mobileSteering));
    }

    [Fact]
    public void With_the_on_screen_controls_the_steering_type_is_chosen_and_stored()
    {
        using var rig = new GarageRig(touch: true);
        // Stored before the garage opens, so the dropdown must take its caption from the store: 1
        // is Tilt.
        KDT_PlayerPrefs.SetMobileSteeringType(1);
        rig.InGarage();
        rig.Click("SETTINGS");
        var settings = Settings(rig);
        Assert.True(GarageRig.Shown(settings.mobileSteering));
        Assert.Equal("Tilt", settings.mobileSteeringdropdown!.CaptionText!.Value);

        rig.Click(settings.mobileSteeringdropdown.GameObject);
        // The list entry can be found once the dropdown has been opened, and its object name
        // carries the index that gets stored.
        rig.Click(rig.Host.Find("Item 3: Steering wheel"));
        Assert.Equal(3, KDT_PlayerPrefs.GetMobileSteeringType());
        Assert.Equal("Steering wheel", settings.mobileSteeringdropdown.CaptionText.Value);
    }

    [Fact]
    public void Settings_apply_at_once_and_again_from_the_first_scene_of_the_next_game()
    {
        using var rig = new GarageRig().InGarage();
        rig.Click("SETTINGS");
        // Sound and the automatic gearbox both start on, so one click each turns them off.
        rig.Click(Settings(rig).audioToggle!.GameObject);
        rig.Click(Settings(rig).automaticTransmissionToggle!.GameObject);
        // One step up from Medium, level 2, gives High, level 3.
        rig.Click(">");
        Assert.True(AudioListener.Pause);
        Assert.True(KDT_PlayerPrefs.playableVehicles.manual);
        Assert.Equal((3, "Quality: High"), (QualitySettings.GetQualityLevel(), Settings(rig).qualityText!.Value));
        Assert.Equal(("OFF", "Manual", 3), (KDT_PlayerPrefs.GetAudio(), KDT_PlayerPrefs.GetTransmission(), KDT_PlayerPrefs.GetQualitySettings()));

        // The new game first loads a scene without a settings window, so the stored values must be
        // applied at startup and not when the window opens.
        using var again = rig.Restart();
        again.Host.LoadScene("Empty");
        again.Host.Step();
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        Assert.True(AudioListener.Pause);
        Assert.True(KDT_PlayerPrefs.playableVehicles.manual);

        // The window itself must also open with the stored choices, or its toggles would disagree
        // with what is in force.
        again.InGarage();
        again.Click("SETTINGS");
        Assert.False(Settings(again).audioToggle!.IsOn);
        Assert.False(Settings(again).automaticTransmissionToggle!.IsOn);
        Assert.Equal("Quality: High", Settings(again).qualityText!.Value);
    }

    [Fact]
    public void The_quality_steps_stop_at_the_first_and_last_levels()
    {
        using var rig = new GarageRig().InGarage();
        rig.Click("SETTINGS");
        // From level 2, two clicks reach 0 and two more must do nothing; then five clicks reach 5
        // and the last two must do nothing.
        for (int i = 0; i < 4; i++) rig.Click("<");
        Assert.Equal(("Quality: Very Low", 0), (Settings(rig).qualityText!.Value, KDT_PlayerPrefs.GetQualitySettings()));
        for (int i = 0; i < 7; i++) rig.Click(">");
        Assert.Equal(("Quality: Ultra", 5), (Settings(rig).qualityText!.Value, KDT_PlayerPrefs.GetQualitySettings()));
    }

    private static AudioSource Music(GarageRig rig) => rig.Garage.garageAudioSource!;

    [Fact]
    public void The_music_plays_the_list_in_order_and_comes_round_to_the_first_track()
    {
        using var rig = new GarageRig().Open();
        var audio = KDT_PlayerPrefs.audioData;
        Assert.Equal(KD_GarageManager.AudioContainerName + "/" + MusicPlayer.ObjectName,
            Music(rig).Transform.Parent!.Name + "/" + Music(rig).Name);
        // The track playing at the start goes in first, so four changes give five entries: 0, 1, 2
        // and round to 0, 1.
        var heard = new List<int> { audio.currentAudioTrack };
        for (int i = 0; i < 4; i++)
        {
            Assert.Same(audio.music[audio.currentAudioTrack], Music(rig).Clip);
            // A stopped source counts as a finished track, and one frame is enough for the next to
            // start.
            Music(rig).Stop();
            rig.Host.Step();
            heard.Add(audio.currentAudioTrack);
            Assert.True(Music(rig).IsPlaying);
        }
        Assert.Equal([0, 1, 2, 0, 1], heard);
    }

    [Fact]
    public void Random_music_draws_any_track_each_time_and_may_play_one_again()
    {
        using var rig = new GarageRig().Open();
        var audio = KDT_PlayerPrefs.audioData;
        audio.musicSelection = AudioData.MusicSelection.Random;
        var heard = new List<int>();
        // If the three tracks are equally likely, 30 draws miss a given one with a chance of
        // (2/3)^30, about five in a million.
        for (int i = 0; i < 30; i++)
        {
            Music(rig).Stop();
            rig.Host.Step();
            heard.Add(audio.currentAudioTrack);
            Assert.Same(audio.music[audio.currentAudioTrack], Music(rig).Clip);
        }
        Assert.Equal([0, 1, 2], heard.Distinct().Order());
        // Pairs each draw with the one after it; an equal pair means the same track came twice
        // running.
        Assert.Contains(heard.Zip(heard.Skip(1)), pair => pair.First == pair.Second);
    }

    [Fact]
    public void A_race_plays_the_same_playlist_from_its_first_track_under_the_engines()
    {
        using var rig = new GarageRig(frameTime: 0.02f);
        rig.Host.LoadScene(Content.Scenes.TestTrackScene.Name);
        rig.Host.Step(3);
        var music = rig.Host.Find(MusicPlayer.ObjectName)!.GetComponent<AudioSource>()!;
        Assert.Equal(KD_GarageManager.AudioContainerName, music.Transform.Parent!.Name);
        Assert.True(music.IsPlaying);
        Assert.Same(KDT_PlayerPrefs.audioData.music[0], music.Clip);
        // Below full volume, so the engines can be heard over it.
        Assert.True(music.Volume < 1f);
        // Held by the pause, the track waits.
        music.Pause();
        rig.Host.Step(3);
        Assert.Same(KDT_PlayerPrefs.audioData.music[0], music.Clip);
        music.Stop();
        rig.Host.Step();
        Assert.Same(KDT_PlayerPrefs.audioData.music[1], music.Clip);
    }

    [Fact]
    public void A_menu_sound_is_its_own_object_and_goes_when_it_has_played()
    {
        using var rig = new GarageRig().Open();
        rig.Click("PLAY");
        // The sound is a child of the audio container, so the test looks for it there by name,
        // first just after the click and again two seconds later.
        var container = rig.Host.Find(KD_GarageManager.AudioContainerName)!.Transform;
        Assert.Contains(container.Children, c => c.Name == "Audio Clip: Menu Select");
        rig.Host.StepSeconds(2f);
        Assert.DoesNotContain(container.Children, c => c.Name == "Audio Clip: Menu Select");
    }
}
