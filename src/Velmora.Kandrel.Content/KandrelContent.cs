using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content.Cars;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Sounds;

namespace Velmora.Kandrel.Content;

/// <summary>Puts the game's scenes and resources into a freshly started engine.</summary>
public static class KandrelContent
{
    /// <summary>The scene the game opens with when no scene is asked for.</summary>
    public const string FirstScene = SplashScene.Name;

    /// <summary>The scenes by build index; drift levels and their stored results are keyed by it.</summary>
    public static readonly string[] BuildOrder =
    [
        "Splash", "MainMenu", "DriftMenu", "TrackSelection", "DriftTrack1", "DriftTrack2", "DriftTrack3",
        "Garage", "M0Circuit Hills", "TestTrack", "Kandrel Speedbowl", "Harbour Hairpins", "Valley Road", "Night City", "ProvingGround", "DriftTest", "Showroom", "WidgetGallery",
        "SoundCheck", "Empty",
    ];

    /// <summary>The game's name on its window and help, and the folders of its preferences and log.</summary>
    public static void Name(HostOptions options)
    {
        options.GameTitle = "Kandrel Racing";
        options.GameFolder = "kandrel-racing";
        options.LogFileName = "kandrel.log";
    }

    public static void Install(EngineContext context)
    {
        // Money is shown as "$1,500" whatever the machine's locale.
        var culture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;

        var scenes = context.Scenes.Registry;
        scenes.Register(SplashScene.Name, SplashScene.Build);
        scenes.Register("Empty", EmptyScene.Build);
        scenes.Register("Showroom", ShowroomScene.Build);
        scenes.Register(SoundCheckScene.Name, SoundCheckScene.Build);
        scenes.RegisterInSteps(ProvingGroundScene.Name, ProvingGroundScene.BuildInSteps);
        scenes.Register("WidgetGallery", WidgetGalleryScene.Build);
        // The test track and the four catalogue races, each under its race name.
        RaceTracks.Register(scenes);
        scenes.RegisterInSteps(Scenes.CircuitHills.CircuitHillsScene.Name, Scenes.CircuitHills.CircuitHillsScene.BuildInSteps);
        scenes.Register(Drift.DriftTestScene.Name, Drift.DriftTestScene.Build);
        scenes.Register(GarageScene.Name, GarageScene.Build);
        scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        scenes.Register(Drift.DriftTrack1Scene.Name, Drift.DriftTrack1Scene.Build);
        scenes.Register(Drift.DriftMenuScene.Name, Drift.DriftMenuScene.Build);
        scenes.Register(Drift.TrackSelectionScene.Name, Drift.TrackSelectionScene.Build);
        scenes.Register(Drift.HarbourTrack.Name, s => Drift.DriftLevelScene.Build(s, Drift.HarbourTrack.Layout));
        scenes.Register(Drift.ArenaTrack.Name, s => Drift.DriftLevelScene.Build(s, Drift.ArenaTrack.Layout));
        // The build order: the splash first, the main menu at 1, the drift menu at 2, the track
        // selection at 3 and drift track k at k + 3; the rest are loaded by name. Scenes not built
        // yet keep their numbers.
        scenes.SetBuildOrder(BuildOrder);

        // The driving axes and buttons, with the player's own keys where they rebound them.
        GameControls.Of(context).Apply();
        // The player's sound, gearbox and quality settings hold from the first scene on.
        void ApplySettings(Scene _)
        {
            context.Scenes.SceneLoaded -= ApplySettings;
            KD_SettingsManager.ApplyStored();
        }
        context.Scenes.SceneLoaded += ApplySettings;
        Hud.LoadingScreen.Install(context);

        // The mixer runs from the first frame (so a recording starts with the game), and the
        // music's opening echoes are worked out now so the first track starts at once.
        AudioSystem.Of(context);
        var sounds = SoundLibrary.Of(context);
        sounds.PrepareMusic();
        // The player car's distance and top speed go into the stats line.
        PlayerCarStats.Of(context);
        // F3 opens the inspector in any scene.
        Inspector.Of(context);

        var shelf = ResourceLibrary.Of(context);
        shelf.UseDataTypes(CatalogueJson.Default);
        CarMaterials.Register(shelf, CarBlueprints.Players.Length);
        CarTemplates.Register(shelf, CarBlueprints.OpponentNames, sounds);
        NitroSound.Register(shelf, sounds);
        Drift.DriftCars.Register(shelf, sounds);
        Race.RaceResources.Register(shelf, sounds);
        // Each race's picture for the race selection, drawn from its circuit.
        foreach (var race in RaceTracks.Races)
        {
            var layout = race.Layout;
            shelf.Register<Texture2D>(Tracks.RacePictures.ResourceName(race.Name), () => Tracks.RacePictures.Draw(layout));
        }
        shelf.Register<GameObject>(Hud.TouchControlRig.TemplateName, Hud.TouchControlRig.BuildTemplate);
        // The menu sounds and the music tracks, by the names the audio catalogue uses.
        shelf.Register<AudioClip>("Audio Clip - Menu Select", () => sounds.MenuConfirm);
        shelf.Register<AudioClip>("Audio Clip - Menu Back", () => sounds.MenuBack);
        foreach (var track in sounds.Music)
        {
            var clip = track;
            shelf.Register<AudioClip>(clip.Name, () => clip);
        }
    }

    /// <summary>Key steering ramps in steadily, so a tap nudges the car, and centres quicker than it rises.</summary>
    public const float SteerKeyRise = GameControls.SteerKeyRise, SteerKeyFall = GameControls.SteerKeyFall;
}
