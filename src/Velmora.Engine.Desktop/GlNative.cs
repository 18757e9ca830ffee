using System.Runtime.InteropServices;

namespace Velmora.Engine.Desktop;

/// <summary>
/// The few OpenGL calls raylib does not wrap: switching multisampling per quality level and
/// clearing depth alone for overlay cameras. Missing entry points leave those features off.
/// </summary>
internal static unsafe class GlNative
{
    private const uint Multisample = 0x809D;
    public const uint DepthBufferBit = 0x00000100;

    private static delegate* unmanaged<uint, void> enable;
    private static delegate* unmanaged<uint, void> disable;
    private static delegate* unmanaged<uint, void> clear;
    private static delegate* unmanaged<uint, byte*> getString;

    public static void Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var e)) enable = (delegate* unmanaged<uint, void>)e;
            if (NativeLibrary.TryGetExport(lib, "glDisable", out var d)) disable = (delegate* unmanaged<uint, void>)d;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var c)) clear = (delegate* unmanaged<uint, void>)c;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var g)) getString = (delegate* unmanaged<uint, byte*>)g;
            if (enable != null && disable != null && clear != null) return;
        }
    }

    /// <summary>The name of the GPU or software rasteriser of the current context ("llvmpipe (LLVM 15.0.6, 256 bits)").</summary>
    public static string Renderer()
    {
        const uint GlRenderer = 0x1F01;
        if (getString == null) return "";
        var p = getString(GlRenderer);
        return p == null ? "" : new string((sbyte*)p);
    }

    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SWR", StringComparison.Ordinal);

    public static void SetMultisample(bool on)
    {
        if (on && enable != null) enable(Multisample);
        else if (!on && disable != null) disable(Multisample);
    }

    /// <summary>Clears only the depth buffer; false when the call is not available.</summary>
    public static bool ClearDepth()
    {
        if (clear == null) return false;
        clear(DepthBufferBit);
        return true;
    }
}
