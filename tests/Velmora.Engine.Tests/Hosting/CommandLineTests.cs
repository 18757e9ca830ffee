using Velmora.Engine;

namespace Velmora.Engine.Tests.Hosting;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = HostOptions.Parse(
            ["--headless", "--scene", "Empty", "--frames", "600", "--fixed-dt", "0.016666", "--prefs", "p.json",
             "--stats", "--screenshot", "s.png", "--no-vsync", "--autoplay", "--audio-out", "a.wav"], out var error);
        Assert.Null(error);
        Assert.True(o.Headless && o.Stats && o.NoVsync && o.Autoplay);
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
    public void Mistakes_say_what_was_wrong(string option, string? value, string expected)
    {
        string[] args = value is null ? [option] : [option, value];
        HostOptions.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_stats_line_reports_the_frames_run_and_no_allocation_for_an_empty_frame()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.Context.Scenes.Registry.Register("Empty", _ => new GameObject("Main Camera").AddComponent<Camera>());
        host.LoadScene("Empty");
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
