/*
 * Checks how named resources are found and filled in. A name resolves either to an object
 * registered with the run's ResourceLibrary or to a JSON data file, whose strings are turned into
 * references to registered objects. Host builds a headless run with a fixed set of registered
 * content and gathers the log lines written after that, so tests can assert on both the loaded
 * object and what was reported. Tests that write their own JSON ask Host to add the temporary
 * folder to the library first, then write the file and load it by its name without the extension.
 */
namespace Velmora.Engine.Tests.Assets;

/// <summary>
/// Data files give these by member name; a string that matches no member, such as "Furlongs", makes
/// the whole file malformed.
/// </summary>
public enum TestSpeedUnit { MilesPerHour, KilometerPerHour }

public sealed class TestUpgrades
{
    public float[] topSpeed = new float[10];
}

/// <summary>
/// JSON members are matched to these field names and an unknown member is refused, so renaming a
/// field here means changing the data that uses it.
/// </summary>
public sealed class TestGarage
{
    public int startingCurrency;
    public string playerName = "Player";
    public GameObject[] vehicles = [];
    public Material[] carMaterial = [];
    public Texture2D[] raceImages = [];
    public TestClip? menuSelect;
    public TestGlow[] carGlowLight = [];
    public Color[] defaultBodyColors = [];
    public TestSpeedUnit[] speedometerType = [];
    public TestUpgrades[] vehicleUpgrades = [];
    public bool rearMirror = true;
}

/// <summary>Stands in for a sound: any registered kind of object can be named by a data asset.</summary>
public sealed class TestClip;

/// <summary>
/// As a component it has no registered name of its own. Data reaches it by a path through a
/// registered object, in the form "Car A/Exhaust".
/// </summary>
public sealed class TestGlow : Behaviour;

public sealed class ResourceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so neither the folder nor the
    /// collected lines carry over from one case to the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kandrel-data-").FullName;
    private readonly List<string> lines = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private sealed record Content(GameObject CarA, GameObject CarB, Material Red, Material Blue, Texture2D Harbour, TestClip Select);

    /// <summary>
    /// Content is created inside the host's callback because registering needs the run's context. A
    /// lambda cannot capture an out parameter, so the result travels through the local and is
    /// copied out once the constructor has run the callback.
    /// </summary>
    private HeadlessHost Host(out Content content, bool ownFolder = false)
    {
        Content? made = null;
        var host = new HeadlessHost(context =>
        {
            var library = ResourceLibrary.Of(context);
            // Goes to the front of the list, ahead of the folders already there.
            if (ownFolder) library.DataFolders.Insert(0, folder);
            GameObject Car(string name)
            {
                // The scope lasts until this local function returns, so both the car and its Glow
                // child are made as template parts rather than live scene objects.
                using var _ = GameObject.BeginPrototype();
                var car = new GameObject(name);
                new GameObject("Glow", typeof(TestGlow)).Transform.SetParent(car.Transform, false);
                library.Register(name, car);
                return car;
            }
            var red = new Material("Red Paint");
            var blue = new Material("Blue Paint");
            var harbour = new Texture2D(4, 4, "Harbour");
            var select = new TestClip();
            library.Register("Red Paint", red);
            library.Register("Blue Paint", blue);
            library.Register("Harbour", harbour);
            library.Register("Menu Select", select);
            made = new Content(Car("Car A"), Car("Car B"), red, blue, harbour, select);
        });
        // Attached after construction, so the line counts in the tests cover only what is logged
        // from here on.
        host.Context.Log.Listener = (_, line) => lines.Add(line);
        content = made!;
        return host;
    }

    [Fact]
    public void A_data_asset_finds_the_templates_materials_pictures_and_clips_it_names()
    {
        using var host = Host(out var content);

        var garage = Resources.Load<TestGarage>("TestGarage")!;

        Assert.Equal(1500, garage.startingCurrency);
        Assert.Equal("Kit", garage.playerName);
        Assert.Equal([content.CarA, content.CarB], garage.vehicles);
        Assert.Equal([content.Red, content.Blue], garage.carMaterial);
        Assert.Same(content.Harbour, Assert.Single(garage.raceImages));
        Assert.Same(content.Select, garage.menuSelect);
        // The slot holds the very component on the registered template's child, not a copy of it.
        Assert.Same(content.CarA.Transform.Find("Glow")!.GetComponent<TestGlow>(), garage.carGlowLight[0]);
        Assert.Same(content.CarB.Transform.Find("Glow")!.GetComponent<TestGlow>(), garage.carGlowLight[1]);
        Assert.Equal([new Color(1, 0, 0, 1), new Color(0, 0, 1, 1), new Color(0.5f, 0.5f, 0.5f, 0.25f)], garage.defaultBodyColors);
        Assert.Equal([TestSpeedUnit.MilesPerHour, TestSpeedUnit.KilometerPerHour], garage.speedometerType);
        // Index 9 is the last slot of the ten that topSpeed has by default.
        Assert.Equal(10f, garage.vehicleUpgrades[0].topSpeed[9]);
        Assert.True(garage.rearMirror);
        Assert.Empty(lines);
    }

    [Fact]
    public void One_instance_per_name_lives_for_the_run_and_a_new_run_starts_from_the_file()
    {
        using (var first = Host(out _))
        {
            var garage = Resources.Load<TestGarage>("TestGarage")!;
            // Changes the instance the library keeps, so the next load sees 99. The change ends
            // with this host: the second one builds its object from the data again and gets 1500.
            garage.startingCurrency = 99;
            Assert.Same(garage, Resources.Load<TestGarage>("TestGarage"));
            Assert.Equal(99, Resources.Load<TestGarage>("TestGarage")!.startingCurrency);
        }
        using var second = Host(out _);
        Assert.Equal(1500, Resources.Load<TestGarage>("TestGarage")!.startingCurrency);
    }

    [Fact]
    public void A_missing_resource_gives_nothing_and_a_later_load_finds_it_once_it_exists()
    {
        using var host = Host(out _, ownFolder: true);
        var library = ResourceLibrary.Of(host.Context);

        Assert.Null(Resources.Load<GameObject>("Waypoint"));
        Assert.Null(Resources.Load<TestUpgrades>("Late Upgrades"));
        Assert.Null(Resources.Load<GameObject>("Waypoint"));
        // Three failed loads but two lines: the second request for "Waypoint" is not logged again.
        // The silence covers only the log, since the name is looked up afresh once something is
        // registered under it.
        Assert.Equal(2, lines.Count);

        GameObject waypoint;
        using (GameObject.BeginPrototype()) waypoint = new GameObject("Waypoint");
        library.Register("Waypoint", waypoint);
        File.WriteAllText(Path.Combine(folder, "Late Upgrades.json"), "{ \"topSpeed\": [5] }");

        Assert.Same(waypoint, Resources.Load<GameObject>("Waypoint"));
        // The array from the file replaces the default one, so the result has one element, not ten
        // with the first set to 5.
        Assert.Equal([5f], Resources.Load<TestUpgrades>("Late Upgrades")!.topSpeed);
    }

    [Fact]
    public void A_resource_asked_for_as_another_kind_gives_nothing()
    {
        using var host = Host(out var content);
        // The failed request must not spoil the entry: the same name still loads as a Material on
        // the next line, and only this request is logged.
        Assert.Null(Resources.Load<Texture2D>("Red Paint"));
        Assert.Same(content.Red, Resources.Load<Material>("Red Paint"));
        Assert.Contains("not a Texture2D", Assert.Single(lines));
    }

    [Fact]
    public void A_data_asset_naming_something_the_game_lacks_says_so_and_leaves_the_slot_empty()
    {
        using var host = Host(out var content, ownFolder: true);
        // One good name and two bad ones. An unknown name does not fail the file; its slot becomes
        // null and keeps its index, so carMaterial still has two elements.
        File.WriteAllText(Path.Combine(folder, "Odd Garage.json"), """{ "carMaterial": ["Red Paint", "Gold Paint"], "carGlowLight": ["Car A/Exhaust"] }""");

        var garage = Resources.Load<TestGarage>("Odd Garage")!;

        Assert.Same(content.Red, garage.carMaterial[0]);
        Assert.Null(garage.carMaterial[1]);
        Assert.Null(Assert.Single(garage.carGlowLight));
        Assert.Equal(2, lines.Count);
        Assert.Contains("'Odd Garage'", lines[0]);
        Assert.Contains("Material 'Gold Paint'", lines[0]);
        Assert.Contains("TestGlow 'Car A/Exhaust'", lines[1]);
        // Each miss is remembered with where it stands, for the game to report.
        var missing = ResourceLibrary.Of(host.Context).MissingNamesIn("Odd Garage");
        Assert.Equal(2, missing.Count);
        // Columns count from 1 and point at the opening quote of the bad name. The text up to and
        // including "Red Paint" fills columns 1 to 29, then come a comma and a space, so "Gold
        // Paint" starts at 32.
        Assert.Contains("line 1, column 32 (at $.carMaterial[1]): names a Material 'Gold Paint'", missing[0]);
        Assert.Contains("(at $.carGlowLight[0])", missing[1]);
        Assert.Contains("line 1, column 32 (at $.carMaterial[1])", lines[0]);
    }

    [Theory]
    [InlineData("{\n  \"startingCurrency\": 5,\n  \"playerName\": 12\n}", "line 3, column 19")]
    [InlineData("{\n  \"startingCurrency\": 5,\n  \"startingCurency\": 6\n}", "line 3")]
    [InlineData("{\n  \"speedometerType\": [\"Furlongs\"]\n}", "line 2")]
    [InlineData("{\n  \"defaultBodyColors\": [[1, 0]]\n}", "line 2")]
    [InlineData("{\n  \"startingCurrency\": 5,\n  \"vehicles\": [\n", "line 4")]
    public void A_malformed_data_file_is_reported_with_its_line_and_column_and_gives_nothing(string json, string position)
    {
        using var host = Host(out _, ownFolder: true);
        var file = Path.Combine(folder, "Broken Garage.json");
        File.WriteAllText(file, json);

        Assert.Null(Resources.Load<TestGarage>("Broken Garage"));

        var line = Assert.Single(lines);
        Assert.Contains(file, line);
        // The log line is passed as the failure message, so a wrong position shows what was really
        // reported.
        Assert.True(line.Contains(position), line);

        // The failure is remembered: asking again neither reads the file nor logs it again.
        File.WriteAllText(file, "{ \"startingCurrency\": 5 }");
        // The file is valid by now, so null can only come from the remembered failure. This
        // differs from a name that had no file at all, which a later load does pick up.
        Assert.Null(Resources.Load<TestGarage>("Broken Garage"));
        Assert.Single(lines);
        Assert.Equal(line, ResourceLibrary.Of(host.Context).ProblemWith("Broken Garage"));
    }
}
