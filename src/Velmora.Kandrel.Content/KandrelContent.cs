using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content.Cars;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Content;

/// <summary>Puts the game's scenes and resources into a freshly started engine.</summary>
public static class KandrelContent
{
    /// <summary>The scene the game opens with when no scene is asked for.</summary>
    public const string FirstScene = "TestTrack";

    public static void Install(EngineContext context)
    {
        var scenes = context.Scenes.Registry;
        scenes.Register("Empty", EmptyScene.Build);
        scenes.Register("Showroom", ShowroomScene.Build);
        scenes.Register(SoundCheckScene.Name, SoundCheckScene.Build);
        scenes.Register(ProvingGroundScene.Name, ProvingGroundScene.Build);
        scenes.Register("WidgetGallery", WidgetGalleryScene.Build);
        scenes.Register(TestTrackScene.Name, TestTrackScene.Build);
        scenes.SetBuildOrder("Empty");

        // The mixer runs from the first frame (so a recording starts with the game), and the
        // music starts rendering now so the first track is ready by the first menu.
        AudioSystem.Of(context);
        SoundLibrary.PrepareMusic();
        // The player car's distance and top speed go into the stats line.
        PlayerCarStats.Of(context);

        var shelf = ResourceLibrary.Of(context);
        CarMaterials.Register(shelf, CarBlueprints.Players.Length);
        CarTemplates.Register(shelf, CarBlueprints.OpponentNames);
        NitroSound.Register(shelf);
        Race.RaceResources.Register(shelf);
        shelf.Register<GameObject>(Hud.TouchControlRig.TemplateName, Hud.TouchControlRig.BuildTemplate);
        // The menu sounds and the music tracks, by the names the audio catalogue uses.
        shelf.Register<AudioClip>("Audio Clip - Menu Select", () => SoundLibrary.MenuConfirm);
        shelf.Register<AudioClip>("Audio Clip - Menu Back", () => SoundLibrary.MenuBack);
        foreach (var track in SoundLibrary.Music)
        {
            var clip = track;
            shelf.Register<AudioClip>(clip.Name, () => clip);
        }
    }
}
