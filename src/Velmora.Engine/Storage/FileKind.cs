using System.Runtime.InteropServices;

namespace Velmora.Engine;

/// <summary>
/// What sits at a path, without opening it: opening a named pipe to read waits for a writer, and
/// a device can be read forever. .NET reports neither, so Linux is asked directly.
/// </summary>
internal static partial class FileKind
{
    /// <summary>Null when the path holds nothing, a regular file, or the kind cannot be told; else what it is.</summary>
    public static string? NotARegularFile(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (!OperatingSystem.IsLinux() || !File.Exists(path)) return null;
        var buffer = new byte[256];
        try
        {
            if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        // stx_mode is the 16-bit word at byte 28 of struct statx on every Linux architecture.
        int type = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
