using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// What the game asks of the device: memory size, internet reachability, whether it is a phone,
/// opening a web address, quitting. Each answer can be set through the game's settings
/// ("device.memory-mb", "device.reachability" = none | carrier | lan, "device.mobile" = true | false)
/// so a test can play a small phone that is offline.
/// </summary>
public sealed class DeviceServices
{
    public const string MemorySetting = "device.memory-mb";
    public const string ReachabilitySetting = "device.reachability";
    public const string MobileSetting = "device.mobile";

    private readonly GameLog log;

    public DeviceServices(EngineOptions options, GameLog log)
    {
        this.log = log;
        SystemMemorySize = ReadMemorySetting(options) ?? MachineMemoryMegabytes();
        InternetReachability = ReadReachabilitySetting(options);
        IsMobilePlatform = ReadMobileSetting(options);
        UrlOpener = options.Headless ? new HeadlessUrlOpener(log) : new DesktopUrlOpener(log);
    }

    /// <summary>The running game's device (made on first use).</summary>
    public static DeviceServices Of(EngineContext context) =>
        context.GetService(static c => new DeviceServices(c.Options, c.Log));

    /// <summary>Memory of the machine in megabytes, or the setting that overrides it.</summary>
    public int SystemMemorySize { get; set; }

    /// <summary>The desktop counts as on the local network unless the setting says otherwise.</summary>
    public NetworkReachability InternetReachability { get; set; }

    /// <summary>False on the desktop unless the setting says otherwise.</summary>
    public bool IsMobilePlatform { get; set; }

    public IUrlOpener UrlOpener { get; set; }

    /// <summary>
    /// Opens a web address in the player's browser. Only absolute http and https addresses are
    /// handed on; anything else (files, other programs' schemes) is refused with a log line.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)
            || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(address.Host))
        {
            log.Write(LogLevel.Warning, $"the address '{url}' is not opened: only http and https web addresses are");
            return false;
        }
        return UrlOpener.Open(address);
    }

    public void Quit() => Application.Quit();

    private int? ReadMemorySetting(EngineOptions options)
    {
        if (!options.Settings.TryGetValue(MemorySetting, out var text)) return null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int megabytes) && megabytes > 0) return megabytes;
        log.Write(LogLevel.Warning, $"setting {MemorySetting}='{text}' is not a size in megabytes above 0; the machine's own size is used");
        return null;
    }

    private NetworkReachability ReadReachabilitySetting(EngineOptions options)
    {
        if (!options.Settings.TryGetValue(ReachabilitySetting, out var text)) return NetworkReachability.ReachableViaLocalAreaNetwork;
        switch (text.Trim().ToLowerInvariant())
        {
            case "none" or "offline":
                return NetworkReachability.NotReachable;
            case "carrier":
                return NetworkReachability.ReachableViaCarrierDataNetwork;
            case "lan" or "local":
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            default:
                log.Write(LogLevel.Warning, $"setting {ReachabilitySetting}='{text}' is not none, carrier or lan; lan is used");
                return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    private bool ReadMobileSetting(EngineOptions options)
    {
        if (!options.Settings.TryGetValue(MobileSetting, out var text)) return false;
        if (bool.TryParse(text, out bool mobile)) return mobile;
        log.Write(LogLevel.Warning, $"setting {MobileSetting}='{text}' is not true or false; the desktop is not a phone");
        return false;
    }

    /// <summary>Total memory from /proc/meminfo on Linux, else what the runtime can see.</summary>
    private static int MachineMemoryMegabytes()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var digits = line["MemTotal:".Length..].Trim().Split(' ')[0];
                    if (long.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out long kilobytes))
                        return (int)Math.Min(int.MaxValue, kilobytes / 1024);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}

/// <summary>Facts about the machine the game runs on.</summary>
public static class SystemInfo
{
    /// <summary>Memory in megabytes.</summary>
    public static int SystemMemorySize => DeviceServices.Of(EngineContext.Require()).SystemMemorySize;
}

public static partial class Application
{
    public static NetworkReachability InternetReachability => DeviceServices.Of(EngineContext.Require()).InternetReachability;

    public static bool IsMobilePlatform => DeviceServices.Of(EngineContext.Require()).IsMobilePlatform;

    /// <summary>Opens an http or https address in the player's browser; other addresses are refused.</summary>
    public static bool OpenUrl(string url) => DeviceServices.Of(EngineContext.Require()).OpenUrl(url);
}
