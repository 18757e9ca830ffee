using System.ComponentModel;
using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>Hands a checked web address to something that shows it.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an absolute http or https address; false when it could not be handed on.</summary>
    bool Open(Uri address);
}

/// <summary>
/// The desktop's own opener (xdg-open on Linux, open on macOS), started directly with the address
/// as its single argument: no shell ever sees the address.
/// </summary>
public sealed class DesktopUrlOpener(GameLog log, string? program = null) : IUrlOpener
{
    public string Program { get; } = program ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");

    public bool Open(Uri address)
    {
        var start = new ProcessStartInfo(Program) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Write(LogLevel.Error, $"{address.AbsoluteUri} could not be opened: {Program} did not start ({e.Message})");
            return false;
        }
    }
}

/// <summary>A run without a window has no browser to show an address in; it says what it would have opened.</summary>
public sealed class HeadlessUrlOpener(GameLog log) : IUrlOpener
{
    public bool Open(Uri address)
    {
        log.Write(LogLevel.Info, $"{address.AbsoluteUri} is not opened: the game runs without a window");
        return false;
    }
}
