using System.Diagnostics;
using Velmora.Engine.PrefsWriter;
using Xunit.Abstractions;

namespace Velmora.Engine.Tests.Storage;

public sealed class PreferenceFileTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kandrel-prefs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PrefsPath => Path.Combine(folder, "prefs.json");

    private HeadlessHost Host(List<string>? lines = null)
    {
        var host = new HeadlessHost(options: new EngineOptions { PrefsPath = PrefsPath, LogToStandardError = false, RethrowExceptions = true });
        if (lines is not null) host.Context.Log.Listener = (_, line) => lines.Add(line);
        return host;
    }

    [Fact]
    public void Preferences_written_in_one_run_are_there_in_the_next()
    {
        using (var first = Host())
        {
            PlayerPrefs.SetInt("GameScore", 1500);
            PlayerPrefs.SetFloat("Best Race Time 2", 83.25f);
            PlayerPrefs.SetFloat("Glitch", float.NaN);
            PlayerPrefs.SetString("Race LockHarbour", "UNLOCKED");
            PlayerPrefs.SetString("Name", "Zoë \"Ace\" \\ 東京");
            PlayerPrefs.SetInt("Doomed", 1);
            first.Step();
            PlayerPrefs.DeleteKey("Doomed");
            PlayerPrefs.SetInt("GameScore", 1750);
            // No frame ends before the game closes: closing commits.
        }

        using var second = Host();
        Assert.Equal(1750, PlayerPrefs.GetInt("GameScore"));
        Assert.Equal(83.25f, PlayerPrefs.GetFloat("Best Race Time 2"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("Glitch")));
        Assert.Equal("UNLOCKED", PlayerPrefs.GetString("Race LockHarbour", "LOCKED"));
        Assert.Equal("Zoë \"Ace\" \\ 東京", PlayerPrefs.GetString("Name"));
        Assert.False(PlayerPrefs.HasKey("Doomed"));
        Assert.Equal(9999.99f, PlayerPrefs.GetFloat("Best Lap Time 2", 9999.99f));
    }

    [Fact]
    public void A_frames_writes_reach_the_file_at_the_end_of_that_frame()
    {
        using var host = Host();
        PlayerPrefs.SetInt("GameScore", 10);
        host.Step();
        Assert.Equal(10, new PreferenceStore(PrefsPath, host.Context.Log).GetInt("GameScore"));

        PlayerPrefs.SetInt("GameScore", 20);
        Assert.Equal(20, PlayerPrefs.GetInt("GameScore"));
        Assert.Equal(10, new PreferenceStore(PrefsPath, host.Context.Log).GetInt("GameScore"));

        host.Step();
        Assert.Equal(20, new PreferenceStore(PrefsPath, host.Context.Log).GetInt("GameScore"));
    }

    [Theory]
    [InlineData("{\n  \"int\": {\n    \"GameScore\": 15", "line 3")]
    [InlineData("{ \"int\": { \"GameScore\": \"lots\" } }", "\"GameScore\"")]
    [InlineData("[1, 2, 3]", "not hold a JSON object")]
    [InlineData("\0\0\0\0", "line 1")]
    public void A_damaged_file_is_moved_aside_and_the_game_starts_empty(string damaged, string named)
    {
        File.WriteAllText(PrefsPath, damaged);
        var lines = new List<string>();

        using var host = Host(lines);
        Assert.False(PlayerPrefs.HasKey("GameScore"));

        var aside = Assert.Single(Directory.GetFiles(folder, "prefs.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        var line = Assert.Single(lines);
        Assert.Contains(PrefsPath, line);
        Assert.Contains(aside, line);
        Assert.Contains(named, line);

        PlayerPrefs.SetInt("GameScore", 5);
        host.Step();
        Assert.Equal(5, new PreferenceStore(PrefsPath, host.Context.Log).GetInt("GameScore"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_the_values_stay_in_play()
    {
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var lines = new List<string>();
        using var host = new HeadlessHost(options: new EngineOptions { PrefsPath = Path.Combine(blocker, "prefs.json"), LogToStandardError = false });
        host.Context.Log.Listener = (_, line) => lines.Add(line);

        PlayerPrefs.SetInt("GameScore", 7);
        host.Step(3);

        Assert.Equal(7, PlayerPrefs.GetInt("GameScore"));
        Assert.True(PlayerPrefs.Store.Dirty);
        Assert.Contains("could not be saved", Assert.Single(lines));
    }

    [Fact]
    public void A_game_killed_in_the_middle_of_its_writes_always_leaves_one_whole_frame()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Velmora.Engine.PrefsWriter.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var random = new Random(20261222);
        var log = new GameLog(null, toStandardError: false);
        var problems = new List<string>();
        log.Listener = (_, line) => problems.Add(line);
        int killedWithTemporaryFile = 0;
        var framesSeen = new List<int>();

        for (int run = 0; run < 50; run++)
        {
            var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(PrefsPath);
            using var child = Process.Start(start)!;
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(0, 80));
            child.Kill();
            child.WaitForExit();

            if (File.Exists(PrefsPath + ".tmp")) killedWithTemporaryFile++;
            var store = new PreferenceStore(PrefsPath, log);
            Assert.Empty(problems);
            int frame = store.GetInt("frame", -1);
            Assert.True(frame >= 1, $"run {run}: no committed frame in the file");
            Assert.Equal(1 + BurstWriter.BurstSize(frame), store.Keys.Count);
            for (int k = 0; k < BurstWriter.BurstSize(frame); k++)
            {
                bool whole = (k % 3) switch
                {
                    0 => store.GetInt($"Key {k}", -1) == frame,
                    1 => store.GetFloat($"Key {k}", -1f) == frame + 0.5f,
                    _ => store.GetString($"Key {k}") == $"frame {frame}",
                };
                Assert.True(whole, $"run {run}: key {k} does not belong to frame {frame}");
            }
            framesSeen.Add(frame);
        }
        output.WriteLine($"50 kills: frames on disk {framesSeen.Min()}..{framesSeen.Max()}, {killedWithTemporaryFile} kills left a temporary file behind");
    }
}
