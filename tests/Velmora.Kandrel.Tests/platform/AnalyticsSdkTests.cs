/*
 * Checks the analytics service, which keeps events in memory and writes each as a line of JSON
 * when it has a file. The first tests build AnalyticsSdk directly with a given path, game time and
 * clock, and the last two take the service that belongs to a running host. Files go into a
 * temporary folder that Dispose deletes.
 */
using Velmora.Engine;
using Velmora.Platform;

namespace Velmora.Kandrel.Tests.Platform;

public sealed class AnalyticsSdkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kandrel-sdk-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The folder of the preference file wins, then the configuration folder, then .config under
    /// the user's home. An empty string counts as not set, as the last two rows show.
    /// </summary>
    [Theory]
    [InlineData("/games/kandrel/prefs.json", "/xdg", "/home/p", "/games/kandrel/analytics.jsonl")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/kandrel-racing/analytics.jsonl")]
    [InlineData(null, "", "/home/p", "/home/p/.config/kandrel-racing/analytics.jsonl")]
    [InlineData("", null, "/home/p", "/home/p/.config/kandrel-racing/analytics.jsonl")]
    public void The_file_sits_beside_the_preference_file_or_in_the_configuration_folder(
        string? prefsPath, string? configHome, string userHome, string expected)
    {
        Assert.Equal(expected, AnalyticsSdk.LogFilePath(prefsPath, configHome, userHome, "kandrel-racing"));
    }

    [Fact]
    public void A_line_holds_the_name_the_game_time_and_the_moment_in_utc()
    {
        // The nested folder does not exist yet, so the service has to create it before it can
        // write.
        string file = Path.Combine(folder, "nested", "analytics.jsonl");
        // The moment is given at an offset of two hours, so 05:06:07.089 has to be written as
        // 03:06:07.089Z.
        var moment = new DateTimeOffset(2025, 3, 4, 5, 6, 7, 89, TimeSpan.FromHours(2));
        var sdk = new AnalyticsSdk(file, () => 12.5, new FixedClock(moment));

        sdk.LogEvent("Admob_Initialized");
        sdk.LogEvent("quote \" and \\ slash");

        Assert.Equal(
        [
            """{"event":"Admob_Initialized","time":12.5,"utc":"2025-03-04T03:06:07.089Z"}""",
            """{"event":"quote \u0022 and \\ slash","time":12.5,"utc":"2025-03-04T03:06:07.089Z"}""",
        ], File.ReadAllLines(file));
        // DateTimeOffset equality compares the instant, so this holds whichever offset the stored
        // event carries.
        Assert.Equal(new AnalyticsEvent("Admob_Initialized", 12.5, moment), sdk.Events[0]);
    }

    [Fact]
    public void Events_from_several_threads_are_all_kept_and_written()
    {
        string file = Path.Combine(folder, "analytics.jsonl");
        var sdk = new AnalyticsSdk(file, () => 0);

        // Eight workers log 50 events each under distinct names. The three counts of 400 would
        // expose a lost event, a repeated one or lines run together.
        Parallel.For(0, 8, t =>
        {
            for (int k = 0; k < 50; k++) sdk.LogEvent($"e{t}_{k}");
        });

        Assert.Equal(400, sdk.Events.Count);
        Assert.Equal(400, sdk.Events.Select(e => e.Name).Distinct().Count());
        Assert.Equal(400, File.ReadAllLines(file).Length);
    }

    [Fact]
    public void An_unwritable_file_warns_once_and_keeps_the_events_in_memory()
    {
        // A plain file stands where a folder is needed, so the path below it cannot be created,
        // whatever the user's rights.
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var warnings = new List<string>();
        using var log = new GameLog(null, toStandardError: false) { Listener = (_, m) => warnings.Add(m) };
        var sdk = new AnalyticsSdk(Path.Combine(blocker, "analytics.jsonl"), () => 0, null, log);

        sdk.LogEvent("a");
        sdk.LogEvent("b");

        Assert.Equal(["a", "b"], sdk.Events.Select(e => e.Name));
        // Both events fail to reach the file, yet only the first failure is reported.
        Assert.Single(warnings);
        Assert.StartsWith("analytics: cannot write", warnings[0]);
    }

    [Fact]
    public void The_running_game_has_one_analytics_service()
    {
        // The preference path lies in the temporary folder, so the log is expected beside it.
        using var host = new HeadlessHost(options: new EngineOptions { PrefsPath = Path.Combine(folder, "p.json"), LogToStandardError = false });

        Assert.Same(AnalyticsSdk.For(host.Context), AnalyticsSdk.Current);
        Assert.Equal(Path.Combine(folder, "analytics.jsonl"), AnalyticsSdk.Current!.FilePath);
    }

    [Fact]
    public void A_test_host_without_a_preference_file_keeps_its_events_in_memory()
    {
        using var host = new HeadlessHost(options: new EngineOptions { LogToStandardError = false });

        AnalyticsSdk.For(host.Context).LogEvent("Admob_Initialized");

        // Without a preference path the service has no file at all, so a test host leaves nothing
        // on disk.
        Assert.Null(AnalyticsSdk.Current!.FilePath);
        Assert.Single(AnalyticsSdk.Current.Events);
    }
}
