/*
 * Copies one shipped catalogue file into a temporary folder with a mistake put in, has that folder
 * searched first and checks how the game stops. The mistakes are text-to-text functions built by
 * Json, Set and DropLast, so a row of Breakages can carry one and EditChain can join two. HostOver
 * writes the edited file and hands the folder to Install, which also registers a scene for the
 * assets the test track leaves alone. The tests look at the failure from three sides: the host's
 * recorded failure, the exception from the asset property, and the exit code with its error
 * output.
 */
using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Data;

/// <summary>
/// The game over a catalogue a designer got wrong: one file of the shipped catalogue, edited,
/// sits in a folder searched before the game's own.
/// </summary>
public sealed class BrokenCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row works in its own folder and no
    /// edited file carries over to the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kandrel-broken-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Reads what a garage reads, for the assets the test track never touches.
    private const string GarageReader = "Garage Reader";

    /// <summary>
    /// Walks a dotted path from the root and hands the node it reaches to the change:
    /// "vehicleUpgrades.2.brakePower" goes through a property, then element 2, then a property. The
    /// change can alter what is inside that node but cannot replace the node itself, so callers
    /// stop one step above the value they want to swap.
    /// </summary>
    private static void Edit(JsonNode root, string path, Action<JsonNode> change)
    {
        var node = root;
        // Splitting an empty path would otherwise give one empty step and look up a property with
        // no name; dropping it leaves no steps, so "" means the root object.
        foreach (var step in path.Split('.', StringSplitOptions.RemoveEmptyEntries))
            node = int.TryParse(step, out int i) ? node[i]! : node[step]!;
        change(node);
    }

    /// <summary>
    /// Nothing is parsed until the returned function is given a file's text, so the rows can be
    /// built without touching the disk, and each run edits a tree of its own.
    /// </summary>
    private static Func<string, string> Json(string path, Action<JsonNode> change) => text =>
    {
        var root = JsonNode.Parse(text)!;
        Edit(root, path, change);
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    };

    /// <summary>
    /// Adds the field if the parent lacks it, which is how the misspelt name gets in beside the
    /// real one; a null value is written as a JSON null. The value node is captured, and a JsonNode
    /// can have only one parent, so an edit built with a non-null value can be applied only once.
    /// </summary>
    private static Func<string, string> Set(string parent, string field, JsonNode? value) =>
        Json(parent, node => node[field] = value);

    /// <summary>
    /// Leaves a list one entry short of what the rest of the file expects: readyTime drops to 3
    /// while numberOfRaces still says 4. The list must have at least one entry, since RemoveAt(-1)
    /// throws.
    /// </summary>
    private static Func<string, string> DropLast(string list) =>
        Json(list, node => node.AsArray().RemoveAt(node.AsArray().Count - 1));

    /// <summary>
    /// The columns are a label for assertion messages, the asset's file name without its extension,
    /// the edit, and the fragments that must all appear in the failure message. Counts in the
    /// fragments follow from the shipped data, such as six cars and eleven drivers, so changing the
    /// catalogue means changing these rows too.
    /// </summary>
    public static TheoryData<string, string, Func<string, string>, string[]> Breakages => new()
    {
        { "syntax", "PlayableVehicles", text => text[..text.LastIndexOf('}')], ["line "] },
        { "misspelt field", "RaceData", Set("", "numberOfRacez", 3), ["line ", "numberOfRacez"] },
        { "text for a number", "PlayableVehicles", Json("price", v => v[2] = "cheap"), ["line ", "$.price[2]"] },
        { "word for a switch", "RaceData", Set("", "autoUnlockNextRace", "Maybe"), ["line ", "$.autoUnlockNextRace"] },
        { "missing car", "PlayableVehicles", Json("vehicles", v => v[0] = "Car - Nowhere"), ["$.vehicles[0]", "'Car - Nowhere'"] },
        { "count beyond the lists", "PlayableVehicles", Json("", r => r["numberOfCars"] = 7), ["numberOfCars is 7", "vehicles has only 6"] },
        { "one list short", "PlayableVehicles", DropLast("price"), ["price has only 5"] },
        { "unit disagrees", "PlayableVehicles", Json("speedometerType", v => v[0] = "MilesPerHour"), ["speedometerType[0]", "KilometerPerHour"] },
        { "unit without a dashboard", "PlayableVehicles", Json("speedometerType", v => v[1] = "MeterPerSecond"), ["speedometerType[1] is MeterPerSecond"] },
        { "opponent in the garage", "PlayableVehicles", Json("vehicles", v => v[1] = "Opponent - Rook"), ["vehicles[1]", "playerCar is false"] },
        { "upgrade table short", "PlayableVehicles", DropLast("vehicleUpgrades.2.brakePower"), ["vehicleUpgrades[2].brakePower has 9"] },
        { "no upgrade tables", "PlayableVehicles", Json("vehicleUpgrades", v => v[4] = null), ["vehicleUpgrades[4]"] },
        { "rewards too short", "RaceData", Json("", r => r["raceRewards"] = new JsonArray(0, 0)), ["raceRewards has 2"] },
        { "per-race list short", "RaceData", DropLast("readyTime"), ["numberOfRaces is 4", "readyTime has only 3"] },
        { "no races", "RaceData", Json("", r => r["numberOfRaces"] = 0), ["numberOfRaces is 0"] },
        { "more racers than drivers", "RaceData", Json("racerLimit", v => v[2] = 13), ["racerLimit[2] is 13", "11 drivers"] },
        { "driver without a name", "OpponentVehicles", DropLast("opponentNames"), ["opponentNames has 10", "vehicles has 11"] },
        { "garage car as opponent", "OpponentVehicles", Json("vehicles", v => v[3] = "Car - Vanta Coupe"), ["vehicles[3]", "playerCar is true"] },
        { "touch rig missing", "InputData", Set("", "useMobileController", true).Then(Set("", "mobileController", null)), ["mobileController"] },
        { "colour list short", "PlayerPrefsData", DropLast("greenRimValues"), ["greenRimValues has only 5"] },
        { "track out of range", "AudioData", Json("", r => r["currentAudioTrack"] = 3), ["currentAudioTrack is 3"] },
        { "music missing", "AudioData", Json("music", v => v[1] = "Music - Silence"), ["$.music[1]", "'Music - Silence'"] },
    };

    /// <summary>
    /// The edited file has to be on disk before the asset is first read. The caller owns the
    /// returned host and disposes it.
    /// </summary>
    private HeadlessHost HostOver(string asset, Func<string, string> edit)
    {
        string shipped = File.ReadAllText(Path.Combine(ResourceLibrary.DefaultDataFolder, asset + ".json"));
        File.WriteAllText(Path.Combine(folder, asset + ".json"), edit(shipped));
        return new HeadlessHost(c => Install(c, folder));
    }

    private static void Install(EngineContext context, string brokenFolder)
    {
        KandrelContent.Install(context);
        // Index 0 puts the broken folder ahead of the folders already listed; it holds only the
        // edited asset, so the others still come from the shipped data.
        ResourceLibrary.Of(context).DataFolders.Insert(0, brokenFolder);
        // Reading a property is enough to load and check its asset, so the values are discarded.
        context.Scenes.Registry.Register(GarageReader, scene =>
        {
            _ = KDT_PlayerPrefs.playableVehicles;
            _ = KDT_PlayerPrefs.playerPrefsData;
            _ = KDT_PlayerPrefs.audioData;
        });
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_catalogue_stops_the_game_at_its_first_scene_with_one_message_naming_the_file_and_the_field(
        string breakage, string asset, Func<string, string> edit, string[] field)
    {
        using var host = HostOver(asset, edit);
        var errors = new List<string>();
        host.Context.Log.Listener = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        // The edit shows only if the scene reads the edited asset, so these two go to the garage
        // reader and the others to the test track.
        string scene = asset is "PlayerPrefsData" or "AudioData" ? GarageReader : TestTrackScene.Name;

        host.LoadScene(scene);
        host.Step(3);

        var failure = host.Context.Failure;
        Assert.True(failure is not null, $"{breakage}: the game went on");
        Assert.True(host.Context.QuitRequested, breakage);
        Assert.Contains(Path.Combine(folder, asset + ".json"), failure.Message);
        Assert.All(field, f => Assert.True(failure.Message.Contains(f, StringComparison.Ordinal), $"{breakage}: '{f}' not in: {failure.Message}"));
        // Repeats of the same line are allowed here, but a second, different error fails the test,
        // and the one that remains must be the failure's own message.
        Assert.Equal(failure.Message, Assert.Single(errors.Distinct()));
    }

    [Fact]
    public void A_failed_check_is_remembered_and_said_once_however_often_the_asset_is_asked_for()
    {
        using var host = HostOver("RaceData", DropLast("lapLimit"));
        // KDT_PlayerPrefs is static and takes no host, so this host's context must be the current
        // one before the property is read.
        host.Context.MakeCurrent();
        var first = Assert.Throws<GameDataException>(() => KDT_PlayerPrefs.raceData);
        // Puts the good file over the broken one between the two reads. A second load from disk
        // would now succeed, so getting the same exception object shows that the first result was
        // kept.
        File.Copy(Path.Combine(ResourceLibrary.DefaultDataFolder, "RaceData.json"), Path.Combine(folder, "RaceData.json"), overwrite: true);
        Assert.Same(first, Assert.Throws<GameDataException>(() => KDT_PlayerPrefs.raceData));
        Assert.Contains("lapLimit", first.Message);
    }

    [Fact]
    public void The_game_over_a_broken_catalogue_exits_with_the_bad_data_code_and_says_why()
    {
        File.WriteAllText(Path.Combine(folder, "PlayableVehicles.json"),
            Json("", r => r["numberOfCars"] = 9)(File.ReadAllText(Path.Combine(ResourceLibrary.DefaultDataFolder, "PlayableVehicles.json"))));
        var said = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // if the run throws.
        var before = Console.Error;
        Console.SetError(said);
        int code;
        try
        {
            // The preferences go into the temporary folder to be deleted with it, and the frame
            // limit ends the run even if the bad data fails to stop it.
            code = App.Program.Run(
                ["--headless", "--scene", TestTrackScene.Name, "--frames", "30", "--prefs", Path.Combine(folder, "prefs.json")],
                c => Install(c, folder));
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Equal(App.Program.BadGameData, code);
        // The number is pinned as well as the constant, because whatever starts the program sees
        // only the number.
        Assert.Equal(4, code);
        Assert.Contains("numberOfCars is 9", said.ToString());
        Assert.Contains(Path.Combine(folder, "PlayableVehicles.json"), said.ToString());
    }
}

internal static class EditChain
{
    /// <summary>
    /// Each edit takes and returns whole text, so the second works on the first one's output. The
    /// touch rig row needs both: the mobile controller is switched on, then its rig is set to null.
    /// </summary>
    public static Func<string, string> Then(this Func<string, string> first, Func<string, string> next) => text => next(first(text));
}
