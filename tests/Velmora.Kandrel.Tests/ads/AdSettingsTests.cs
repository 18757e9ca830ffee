/*
 * Checks how the ad settings file is read: values and fallbacks, the wording of errors and the
 * recovery from a broken file. Parse throws a FormatException that names the file, while Load logs
 * the problem and returns the defaults.
 */
using Velmora.Engine;
using Velmora.Platform.Ads;

namespace Velmora.Kandrel.Tests.Ads;

public sealed class AdSettingsTests
{
    [Fact]
    public void A_file_sets_each_unit_and_the_rest_answer_with_the_default()
    {
        // The text holds a comment and a trailing comma on purpose, so the parser must accept
        // both.
        var settings = AdSettings.Parse("""
            {
              // the high unit is out of ads today
              "units": { "kandrel-interstitial-high": { "fill": 0, "failure": "Sold out" } },
              "defaultUnit": { "fill": 1, "latencySeconds": 0.25 },
              "displaySeconds": 4,
            }
            """, "ads.json");

        Assert.Equal(0, settings.UnitFor("kandrel-interstitial-high").Fill);
        Assert.Equal("Sold out", settings.UnitFor("kandrel-interstitial-high").Failure);
        // This unit is not listed, so it answers with the 0.25 of defaultUnit.
        Assert.Equal(0.25, settings.UnitFor("kandrel-banner-high").LatencySeconds);
        Assert.Equal(4, settings.DisplaySeconds);
        // The file names no adapters, so the two come from the built-in settings.
        Assert.Equal(2, settings.Adapters.Count);
    }

    [Theory]
    [InlineData("{ \"units\": { \"a\": { \"fill\": 2 } } }", "ads.json: ad unit 'a' has fill 2; it must lie from 0 to 1")]
    [InlineData("{\n  \"seed\": \"seven\"\n}", "ads.json:2:")]
    [InlineData("{ \"fil\": 1 }", "ads.json:1:")]
    public void A_mistake_in_the_file_is_named_with_its_place(string text, string message)
    {
        var error = Assert.Throws<FormatException>(() => AdSettings.Parse(text, "ads.json"));
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void A_broken_file_is_reported_and_the_defaults_are_played()
    {
        string file = Path.GetTempFileName();
        File.WriteAllText(file, "{ \"defaultUnit\": ");
        var lines = new List<string>();
        using var log = new GameLog(null, toStandardError: false) { Listener = (_, line) => lines.Add(line) };

        var settings = AdSettings.Load(file, log);
        // Deleted before the assertions, so a failing one leaves no file behind.
        File.Delete(file);

        // The text breaks off inside defaultUnit, so 0.9 is the built-in fill and not a value read
        // from the file.
        Assert.Equal(0.9, settings.DefaultUnit.Fill);
        Assert.StartsWith("ads: " + file + ":1:", Assert.Single(lines));
        Assert.EndsWith("the default ad settings are used", lines[0]);
    }
}
