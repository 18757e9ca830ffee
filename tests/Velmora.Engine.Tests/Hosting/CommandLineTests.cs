/*
 * Checks the host's command line and the statistics line it can report. HostOptions.Parse hands
 * back the options and puts a mistake into its out parameter, so the tests read the message
 * instead of catching an exception. FrameStats is fed either through Record with chosen times or
 * through BeginFrame and EndFrame around real steps, and ToJson then turns it into one JSON
 * object. Two small sources defined here register with a host's StatsSources to show how a game's
 * own values join that object.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Hosting;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = HostOptions.Parse(
            ["--scene", "Empty", "--frames", "600", "--fixed-dt", "0.016666", "--prefs", "p.json",
             "--stats", "--screenshot", "s.png", "--no-vsync", "--autoplay", "--audio-out", "a.wav"], out var error);
        Assert.Null(error);
        Assert.True(o.Stats && o.NoVsync && o.Autoplay);
        // Parsed on its own because a screenshot is refused without the window, so --headless
        // cannot join the line above.
        Assert.True(HostOptions.Parse(["--headless"], out _).Headless);
        Assert.Equal("Empty", o.Scene);
        Assert.Equal(600, o.Frames);
        Assert.Equal(0.016666f, o.FixedDt!.Value, 6);
        Assert.Equal(("p.json", "s.png", "a.wav"), (o.PrefsPath, o.Screenshot, o.AudioOut));
    }

    [Theory]
    [InlineData("--frames", "ten", "--frames")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--fixed-dt", "-1", "--fixed-dt")]
    [InlineData("--scene", null, "--scene needs")]
    [InlineData("--warp", null, "unknown option '--warp'")]
    [InlineData("--prefs", "", "--prefs needs a file, not an empty name")]
    [InlineData("--screenshot", "", "--screenshot needs a .png file, not an empty name")]
    [InlineData("--audio-out", " ", "--audio-out needs a file, not an empty name")]
    [InlineData("--scene", "", "--scene needs a scene name, not an empty name")]
    [InlineData("--screenshot", "shot.jpg", "must end in .png")]
    [InlineData("--screenshot", "shot", "must end in .png")]
    [InlineData("--warm-up", "-3", "--warm-up needs")]
    public void Mistakes_say_what_was_wrong(string option, string? value, string expected)
    {
        // A null value leaves the option as the last argument, with nothing after it; an empty
        // string is passed on as a real but blank argument. The two give different messages:
        // "--scene needs" and "not an empty name".
        string[] args = value is null ? [option] : [option, value];
        HostOptions.Parse(args, out var error);
        Assert.NotNull(error);
        // Only a fragment is compared, so the rest of the message may be reworded freely.
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_screenshot_is_refused_without_the_window_and_taken_with_any_case_of_png()
    {
        HostOptions.Parse(["--headless", "--screenshot", "shot.png"], out var headless);
        // The file name ends in .png, so the missing window is the only reason left to refuse it.
        Assert.Contains("needs the window", headless);
        var o = HostOptions.Parse(["--screenshot", "out/Shot.PNG"], out var windowed);
        Assert.Null(windowed);
        // The ending is matched in any case, but the path is kept as typed.
        Assert.Equal("out/Shot.PNG", o.Screenshot);
    }

    [Fact]
    public void A_frame_limit_near_the_largest_number_keeps_only_ten_minutes_of_frame_times()
    {
        // One slot for each of int.MaxValue frames would take gigabytes, so staying under 1 MB
        // shows that the capacity is capped before anything is reserved.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var stats = new FrameStats(int.MaxValue);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);
        Assert.Equal(FrameStats.MaxKeptFrames, stats.Capacity);

        // Once full, the oldest times make way: the figures are those of the latest frames.
        for (int i = 0; i < FrameStats.MaxKeptFrames; i++) stats.Record(100.0);
        // Stops ten short of a full round, so ten of the old 100 ms times survive among the 1 ms
        // ones. They are too few to move the median, but still set the maximum.
        for (int i = 0; i < FrameStats.MaxKeptFrames - 10; i++) stats.Record(1.0);
        // Frames counts each recorded frame, including those whose times have been overwritten.
        Assert.Equal(2 * FrameStats.MaxKeptFrames - 10, stats.Frames);
        Assert.Equal(1.0, stats.Percentile(50));
        Assert.Equal(100.0, stats.Percentile(100));
    }

    [Fact]
    public void The_stats_line_names_the_frames_after_the_warm_up_that_allocated_most_in_the_order_they_ran()
    {
        var stats = new FrameStats(400);
        // Sized in advance so that the list does not grow inside a measured frame and add bytes of
        // its own.
        var kept = new List<byte[]>(400);
        for (int i = 0; i < FrameStats.DefaultWarmUpFrames; i++)
        {
            kept.Add(new byte[100]);
            stats.Record(1.0);
        }
        // Ten frames allocate 1, 2, ... 10 KB, between frames that allocate nothing; the two smallest make way.
        for (int k = 1; k <= 10; k++)
        {
            // Bytes count towards the Record call that follows them. The second Record below
            // closes a frame in which nothing was allocated.
            kept.Add(new byte[k * 1024]);
            stats.Record(1.0);
            stats.Record(1.0);
        }
        var line = System.Text.Json.JsonDocument.Parse(stats.ToJson(new GameTime())).RootElement;
        // The value is text of the form "frame:bytes", with a space between entries.
        var frames = line.GetProperty("allocatingFrames").GetString()!.Split(' ').Select(f => f.Split(':')).ToArray();
        // Frames are numbered from 1 and each k takes two of them, so the k-th allocation falls in
        // frame warm-up + 2k - 1. The eight kept are k = 3 to 10, which is warm-up + 5 to warm-up
        // + 19, in running order rather than by size.
        Assert.Equal(Enumerable.Range(3, 8).Select(k => FrameStats.DefaultWarmUpFrames + 2 * k - 1), frames.Select(f => int.Parse(f[0])));
        // Entry i belongs to k = i + 3. The 64 bytes of slack cover the array's own header on top
        // of its k * 1024 bytes.
        Assert.All(frames.Select((f, i) => (long.Parse(f[1]), (i + 3) * 1024)), p => Assert.InRange(p.Item1, p.Item2, p.Item2 + 64));
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Adds its fixed pairs in the order given, so a test can predict the tail of the line.
    /// </summary>
    private sealed class Figures(params (string Name, double Value)[] figures) : IStatsSource
    {
        public void AddStats(ICollection<KeyValuePair<string, double>> into)
        {
            foreach (var (name, value) in figures) into.Add(new(name, value));
        }
    }

    [Fact]
    public void The_games_figures_follow_the_frame_figures_and_a_figure_that_is_not_a_number_is_left_out()
    {
        using var host = new HeadlessHost();
        // JSON has no NaN: written out as it stands, this figure would make the whole line
        // unreadable.
        StatsSources.Of(host.Context).Add(new Figures(("lapM", 630.25), ("broken", double.NaN)));
        StatsSources.Of(host.Context).Add(new Figures(("laps", 3)));
        var json = new FrameStats(10).ToJson(host.Context);
        var line = System.Text.Json.JsonDocument.Parse(json).RootElement;
        Assert.Equal(630.25, line.GetProperty("lapM").GetDouble());
        Assert.Equal(3, line.GetProperty("laps").GetDouble());
        Assert.False(line.TryGetProperty("broken", out _));
        // Compared as raw text because looking up properties does not show their order. It also
        // shows that the whole number is written as 3.0 and that the dropped figure leaves no
        // stray comma.
        Assert.EndsWith(",\"lapM\":630.25,\"laps\":3.0}", json);
    }

    /// <summary>
    /// Hands over text that is already JSON, unlike Figures, which hands over numbers to be
    /// formatted.
    /// </summary>
    private sealed class Values(params (string Name, string Json)[] values) : IStatsJsonSource
    {
        public void AddJson(ICollection<KeyValuePair<string, string>> into)
        {
            foreach (var (name, json) in values) into.Add(new(name, json));
        }
    }

    [Fact]
    public void The_games_json_values_join_the_line_whole_and_one_that_does_not_parse_is_left_out()
    {
        using var host = new HeadlessHost();
        // The second value is cut off in the middle of an object. Pasted in unchecked, it would
        // spoil the line for the good value too, and the Parse below would throw.
        StatsSources.Of(host.Context).Add(new Values(("race", "{\"track\":\"TestTrack\",\"order\":[\"Player\",\"Ash\"]}"), ("broken", "{\"track\":")));
        var line = System.Text.Json.JsonDocument.Parse(new FrameStats(10).ToJson(host.Context)).RootElement;
        var race = line.GetProperty("race");
        // Reading a property of race works only if the value was inserted as an object, not as a
        // quoted string.
        Assert.Equal("TestTrack", race.GetProperty("track").GetString());
        Assert.Equal(["Player", "Ash"], race.GetProperty("order").EnumerateArray().Select(e => e.GetString()));
        Assert.False(line.TryGetProperty("broken", out _));
    }

    [Fact]
    public void The_stats_line_reports_the_frames_run_and_no_allocation_for_an_empty_frame()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.Context.Scenes.Registry.Register("Empty", _ => new GameObject("Main Camera").AddComponent<Camera>());
        host.LoadScene("Empty");
        // Created after the scene is loaded, so that only the stepped frames fall between
        // BeginFrame and EndFrame.
        var stats = new FrameStats(200);
        for (int i = 0; i < 200; i++)
        {
            stats.BeginFrame();
            host.Step();
            stats.EndFrame();
        }
        var json = stats.ToJson(host.Time);
        Assert.Contains("\"frames\":200", json);
        Assert.Contains("\"allocatedBytesPerFrame\":0.0", json);
    }
}
