/*
 * Checks how preferences travel between memory and disk across normal runs, damaged or locked
 * files, paths that cannot hold a file, and killed processes. Tests put the starting file in place
 * first, because a HeadlessHost loads it while it is being built. They then change values through
 * the static PlayerPrefs and call Step, whose end of frame commits them. A separate
 * PreferenceStore opened on the same path shows what reached the disk, independent of the values
 * the host holds in memory.
 */
using System.Diagnostics;
using Velmora.Engine.PrefsWriter;
using Xunit.Abstractions;

namespace Velmora.Engine.Tests.Storage;

public sealed class PreferenceFileTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the files of another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kandrel-prefs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PrefsPath => Path.Combine(folder, "prefs.json");

    /// <summary>
    /// Exceptions are rethrown here, so an unexpected failure ends the test; tests that expect a
    /// failed load or save build their own host. Pass a list to collect the log lines.
    /// </summary>
    private HeadlessHost Host(List<string>? lines = null)
    {
        return new HeadlessHost(options: new EngineOptions
        {
            PrefsPath = PrefsPath,
            LogToStandardError = false,
            RethrowExceptions = true,
            LogListener = lines is null ? null : (_, line) => lines.Add(line),
        });
    }

    [Fact]
    public void Preferences_written_in_one_run_are_there_in_the_next()
    {
        using (var first = Host())
        {
            PlayerPrefs.SetInt("GameScore", 1500);
            PlayerPrefs.SetFloat("Best Race Time 2", 83.25f);
            // JSON has no number for NaN, so writer and reader must agree on another form for it.
            PlayerPrefs.SetFloat("Glitch", float.NaN);
            PlayerPrefs.SetString("Race LockHarbour", "UNLOCKED");
            // Quotes and a backslash need escaping in JSON, and the other characters need an
            // encoding that survives the round trip.
            PlayerPrefs.SetString("Name", "Zoë \"Ace\" \\ 東京");
            PlayerPrefs.SetInt("Doomed", 1);
            // This puts "Doomed" and 1500 on disk, so the delete and the 1750 below must replace
            // values already saved, not merely pending ones.
            first.Step();
            PlayerPrefs.DeleteKey("Doomed");
            PlayerPrefs.SetInt("GameScore", 1750);
            // No frame ends before the game closes: closing commits.
        }

        using var second = Host();
        Assert.Equal(1750, PlayerPrefs.GetInt("GameScore"));
        Assert.Equal(83.25f, PlayerPrefs.GetFloat("Best Race Time 2"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("Glitch")));
        // The default differs from the stored text, so a lost key cannot pass for a saved one.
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
        // A new store reads the file itself; PlayerPrefs would answer from memory even if nothing
        // had been written.
        Assert.Equal(10, new PreferenceStore(PrefsPath, host.Context.Log).GetInt("GameScore"));

        PlayerPrefs.SetInt("GameScore", 20);
        Assert.Equal(20, PlayerPrefs.GetInt("GameScore"));
        // Between two frame ends memory holds 20 while the file still holds 10.
        Assert.Equal(10, new PreferenceStore(PrefsPath, host.Context.Log).GetInt("GameScore"));

        host.Step();
        Assert.Equal(20, new PreferenceStore(PrefsPath, host.Context.Log).GetInt("GameScore"));
    }

    /// <summary>
    /// The second argument is text the log line must contain. The cases are JSON cut off on its
    /// third line, valid JSON with a value of the wrong type, valid JSON whose root is an array,
    /// and characters that are not JSON at all.
    /// </summary>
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

        // The damaged file was moved away, so this save has to create prefs.json anew.
        PlayerPrefs.SetInt("GameScore", 5);
        host.Step();
        Assert.Equal(5, new PreferenceStore(PrefsPath, host.Context.Log).GetInt("GameScore"));
    }

    [Fact]
    public void One_bad_value_an_unknown_section_and_a_byte_order_mark_cost_only_what_is_bad()
    {
        var damaged = "\uFEFF{ \"int\": { \"GameScore\": 1500, \"Race Number\": \"two\" }, \"string\": { \"Audio\": \"OFF\" }, \"extra\": { \"x\": 1 } }";
        File.WriteAllText(PrefsPath, damaged);
        var lines = new List<string>();

        using var host = Host(lines);
        Assert.Equal(1500, PlayerPrefs.GetInt("GameScore"));
        Assert.Equal("OFF", PlayerPrefs.GetString("Audio"));
        Assert.False(PlayerPrefs.HasKey("Race Number"));

        var aside = Assert.Single(Directory.GetFiles(folder, "prefs.json.corrupt-*"));
        // ReadAllText would drop the byte order mark, so the raw bytes are decoded to compare the
        // whole content.
        Assert.Equal(damaged, System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(aside)));
        var line = Assert.Single(lines);
        Assert.Contains("\"Race Number\"", line);
        Assert.Contains("\"extra\"", line);
        Assert.Contains(aside, line);

        // What read is saved over the damaged file.
        host.Step();
        var again = new PreferenceStore(PrefsPath, host.Context.Log);
        Assert.Equal(1500, again.GetInt("GameScore"));
        // The second store shares the host's log, so a complaint about the rewritten file would
        // have added a line.
        Assert.Single(lines);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_as_it_is()
    {
        var saved = "{ \"int\": { \"GameScore\": 1500 } }";
        File.WriteAllText(PrefsPath, saved);
        var lines = new List<string>();
        // Declared outside the block because the host must be built while the file is locked but
        // used after the lock is gone.
        HeadlessHost host;
        // Another program holds the file shut while the game starts.
        using (new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            host = Host(lines);
            Assert.Equal(0, PlayerPrefs.GetInt("GameScore"));
        }
        using (host)
        {
            PlayerPrefs.SetInt("GameScore", 3);
            // The lock is released by now, so the unchanged file shows that the host itself holds
            // back its writes after a failed read.
            host.Step(2);
            Assert.Equal(saved, File.ReadAllText(PrefsPath));
            Assert.Empty(Directory.GetFiles(folder, "prefs.json.corrupt-*"));
            Assert.Contains("left as it is", Assert.Single(lines));
        }
    }

    /// <summary>
    /// The pipe and the folder are made per test, while "/dev/null" is used as the path just as it
    /// stands.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/null")]
    [InlineData("folder")]
    public async Task A_path_that_is_no_regular_file_stops_the_game_without_touching_it(string what)
    {
        string path = what switch
        {
            "fifo" => Path.Combine(folder, "pipe"),
            "folder" => folder,
            _ => what,
        };
        // Needs the Unix mkfifo command; the pipe must exist before the host opens the path.
        if (what == "fifo") Process.Start("mkfifo", [path]).WaitForExit();
        var lines = new List<string>();
        var options = new EngineOptions { PrefsPath = path, LogToStandardError = false, LogListener = (_, line) => lines.Add(line) };

        // Reading a pipe would wait for a writer for ever.
        using var host = await Task.Run(() => new HeadlessHost(options: options)).WaitAsync(TimeSpan.FromSeconds(10));
        // The host was built on a pool thread, so its context is made current for the code that
        // runs after the await.
        host.Context.MakeCurrent();
        var store = host.Context.Preferences;
        store.SetInt("GameScore", 1);
        // Commits directly instead of stepping a frame, since the failed load has already asked
        // the game to quit.
        store.Commit();

        Assert.NotNull(host.Context.Failure);
        Assert.True(host.Context.QuitRequested);
        Assert.Contains(path, host.Context.Failure!.Message);
        Assert.Contains(path, Assert.Single(lines));
        if (what == "fifo") Assert.True(File.Exists(path));
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_save_leaves_the_temporary_file_of_another_game_on_the_same_file_alone()
    {
        using var host = Host();
        PlayerPrefs.SetInt("GameScore", 1);
        var other = PrefsPath + ".tmp";
        File.WriteAllText(other, "half of another game's save");

        host.Step();

        Assert.Equal("half of another game's save", File.ReadAllText(other));
        // The host's own temporary file must be gone after the save, leaving just the one that was
        // planted.
        Assert.Equal(other, Assert.Single(Directory.GetFiles(folder, "*.tmp")));
        Assert.Contains("\"GameScore\": 1", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_the_values_stay_in_play()
    {
        // An ordinary file stands where the path needs a folder, so the save fails whatever rights
        // the user running the test has.
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var lines = new List<string>();
        using var host = new HeadlessHost(options: new EngineOptions
        {
            PrefsPath = Path.Combine(blocker, "prefs.json"),
            LogToStandardError = false,
            LogListener = (_, line) => lines.Add(line),
        });

        PlayerPrefs.SetInt("GameScore", 7);
        // Three frames end with the value unsaved, yet one line is logged.
        host.Step(3);

        Assert.Equal(7, PlayerPrefs.GetInt("GameScore"));
        Assert.True(PlayerPrefs.Store.Dirty);
        Assert.Contains("could not be saved", Assert.Single(lines));
    }

    /// <summary>
    /// Starts a separate writer process, kills it after a random delay and checks that the file
    /// holds one complete frame. All 50 runs use the same path, so each writer starts from what the
    /// last one left.
    /// </summary>
    [Fact]
    public void A_game_killed_in_the_middle_of_its_writes_always_leaves_one_whole_frame()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Velmora.Engine.PrefsWriter.dll");
        // The dotnet command line sets this variable to its own path; when it is unset or empty,
        // "dotnet" is looked up on the PATH.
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
            // Blocks until the child reports; a child that exits without output gives null and
            // fails here.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(0, 80));
            child.Kill();
            // Kill does not wait, so the files are examined only once the process has ended.
            child.WaitForExit();

            if (Directory.GetFiles(folder, "prefs.json.*.tmp").Length > 0) killedWithTemporaryFile++;
            var store = new PreferenceStore(PrefsPath, log);
            Assert.Empty(problems);
            int frame = store.GetInt("frame", -1);
            Assert.True(frame >= 1, $"run {run}: no committed frame in the file");
            // The extra one is the "frame" key. Keys missing from the frame or left over from
            // another would change the count.
            Assert.Equal(1 + BurstWriter.BurstSize(frame), store.Keys.Count);
            for (int k = 0; k < BurstWriter.BurstSize(frame); k++)
            {
                // The index picks the type: in frame 12, "Key 0" is the int 12, "Key 1" the float
                // 12.5 and "Key 2" the string "frame 12". Any other value means two frames were
                // mixed.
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
