/*
 * Checks what the game learns from and asks of the machine: memory size, network, phone or
 * desktop, opening web pages and quitting. Most tests build a host with chosen settings, call the
 * static Application or SystemInfo members and then compare both the answer and the log lines. For
 * links, a RecordingOpener takes the place of the real one, so no browser starts. The tests of the
 * desktop opener use it directly, with a script or a missing program as its command.
 */
namespace Velmora.Engine.Tests.Device;

public sealed class DeviceServicesTests
{
    /// <summary>
    /// Reports success and keeps the address, so a test can tell a refused link from one that was
    /// passed on.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();

        public bool Open(Uri address)
        {
            Opened.Add(address);
            return true;
        }
    }

    /// <summary>
    /// Settings go into the options before the host is built. The log listener is attached
    /// afterwards, so lines holds only what is logged from then on.
    /// </summary>
    private static HeadlessHost Host(List<string> lines, params (string key, string value)[] settings)
    {
        var options = new EngineOptions { LogToStandardError = false };
        foreach (var (key, value) in settings) options.Settings[key] = value;
        var host = new HeadlessHost(options: options);
        host.Context.Log.Listener = (_, line) => lines.Add(line);
        return host;
    }

    /// <summary>
    /// An expected -1 means the machine's own size. Text and zero are refused with one warning,
    /// whereas a missing setting falls back silently.
    /// </summary>
    [Theory]
    [InlineData("1024", 1024, false)]
    [InlineData("4097", 4097, false)]
    [InlineData("lots", -1, true)]
    [InlineData("0", -1, true)]
    [InlineData(null, -1, false)]
    public void The_memory_size_is_the_machines_unless_a_setting_gives_one(string? setting, int expected, bool warns)
    {
        var lines = new List<string>();
        using var host = setting is null ? Host(lines) : Host(lines, (DeviceServices.MemorySetting, setting));

        // MemTotal is given in kB, so dividing by 1024 gives MB: 16384000 becomes 16000. The file
        // exists on Linux, which this test therefore needs.
        int machine = (int)(long.Parse(File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:"))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024);
        Assert.Equal(expected > 0 ? expected : machine, SystemInfo.SystemMemorySize);
        // Counted after the size has been read, so a warning raised by that read is included.
        Assert.Equal(warns, lines.Count == 1);
    }

    /// <summary>
    /// With no setting the answer is the local network, and "LAN" shows that case does not matter.
    /// </summary>
    [Theory]
    [InlineData(null, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("none", NetworkReachability.NotReachable)]
    [InlineData("carrier", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("LAN", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Internet_reachability_follows_the_setting(string? setting, NetworkReachability expected)
    {
        var lines = new List<string>();
        using var host = setting is null ? Host(lines) : Host(lines, (DeviceServices.ReachabilitySetting, setting));
        Assert.Equal(expected, Application.InternetReachability);
        Assert.Empty(lines);
    }

    [Fact]
    public void The_desktop_is_not_a_phone_unless_the_setting_says_so()
    {
        var lines = new List<string>();
        // The first host is disposed before the second is built, because Application is static and
        // has to answer for the current one.
        using (var desktop = Host(lines)) Assert.False(Application.IsMobilePlatform);
        using (var phone = Host(lines, (DeviceServices.MobileSetting, "true"))) Assert.True(Application.IsMobilePlatform);
    }

    /// <summary>
    /// Covers other schemes, a bare path, something shaped like a command option, a web scheme
    /// without a host, and an empty text. Each must return false and leave one log line.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("file:/home/player/.config/kandrel-racing/prefs.json")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/game.zip")]
    [InlineData("mailto:team@example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("http://")]
    [InlineData("")]
    public void An_address_that_is_not_a_web_page_is_refused_and_logged(string url)
    {
        var lines = new List<string>();
        using var host = Host(lines);
        var opener = new RecordingOpener();
        DeviceServices.Of(host.Context).UrlOpener = opener;

        Assert.False(Application.OpenUrl(url));

        // The return value alone would not show that the address was held back before it reached
        // the opener.
        Assert.Empty(opener.Opened);
        Assert.Contains("only http and https", Assert.Single(lines));
    }

    [Theory]
    [InlineData("https://example.com/kandrel-racing?review=1")]
    [InlineData("http://example.com")]
    public void A_web_address_is_handed_to_the_opener(string url)
    {
        var lines = new List<string>();
        using var host = Host(lines);
        var opener = new RecordingOpener();
        DeviceServices.Of(host.Context).UrlOpener = opener;

        Assert.True(Application.OpenUrl(url));

        Assert.Equal(new Uri(url), Assert.Single(opener.Opened));
        Assert.Empty(lines);
    }

    [Fact]
    public void A_headless_run_opens_no_browser_and_says_what_it_skipped()
    {
        var lines = new List<string>();
        using var host = Host(lines);
        // No opener is set here, so the headless default answers: it returns false and logs the
        // address.
        Assert.False(Application.OpenUrl("https://example.com/"));
        Assert.Contains("https://example.com/", Assert.Single(lines));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_desktop_opener_passes_the_address_as_one_argument_that_no_shell_reads()
    {
        var folder = Directory.CreateTempSubdirectory("kandrel-open-").FullName;
        try
        {
            var script = Path.Combine(folder, "fake-opener");
            var record = Path.Combine(folder, "arguments");
            // Stands in for the desktop's opener: it writes the number of arguments and the first
            // of them. Writing to a .part file and then renaming it means the record is complete
            // as soon as it exists.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}.part' && mv '{record}.part' '{record}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var opener = new DesktopUrlOpener(new GameLog(null, toStandardError: false), script);
            var marker = Path.Combine(folder, "pwned");
            // The query holds two forms of shell command substitution. If a shell read the
            // address, touch would create the marker file.
            var address = new Uri($"https://example.com/?a=1&b=$(touch {marker});`touch {marker}`");

            Assert.True(opener.Open(address));

            // The script runs as a separate process, so the test polls for its record, for ten
            // seconds at most.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // A count of 1 shows that the address was not split, and the second line that it
            // arrived unchanged.
            Assert.Equal(["1", address.AbsoluteUri], File.ReadAllLines(record));
            Assert.False(File.Exists(marker));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_missing_desktop_opener_is_logged_not_thrown()
    {
        var lines = new List<string>();
        var log = new GameLog(null, toStandardError: false) { Listener = (_, line) => lines.Add(line) };
        // Starting a program that does not exist normally throws in .NET; the opener has to turn
        // that into false and a log line.
        var opener = new DesktopUrlOpener(log, "/nonexistent/kandrel-opener");
        Assert.False(opener.Open(new Uri("https://example.com/")));
        Assert.Contains("could not be opened", Assert.Single(lines));
    }

    [Fact]
    public void Quitting_stops_the_game_after_the_frame()
    {
        var lines = new List<string>();
        using var host = Host(lines);
        DeviceServices.Of(host.Context).Quit();
        host.Step(5);
        Assert.True(host.Context.QuitRequested);
        // Quit is called before the first frame, so the five steps that follow run no frame at
        // all.
        Assert.Equal(0, host.Time.FrameCount);
    }
}
