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
    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<uint, byte*> getString;
    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> texParameteri;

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
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fl)) flush = (delegate* unmanaged<void>)fl;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var g)) getString = (delegate* unmanaged<uint, byte*>)g;
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var b)) bindTexture = (delegate* unmanaged<uint, uint, void>)b;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var t)) texParameteri = (delegate* unmanaged<uint, uint, int, void>)t;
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

    /// <summary>Whether a one-channel texture can be read as alpha over white (<see cref="ReadRedAsAlpha"/>).</summary>
    public static bool CanSwizzle => bindTexture != null && texParameteri != null;

    /// <summary>
    /// Makes a one-channel texture read as white with its channel as alpha: glyph coverage in a
    /// byte a pixel instead of the two that grey-and-alpha takes. Leaves texture unit 0 unbound.
    /// </summary>
    public static void ReadRedAsAlpha(uint texture)
    {
        const uint Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
        const int One = 1, Red = 0x1903;
        if (!CanSwizzle) return;
        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, SwizzleR, One);
        texParameteri(Texture2D, SwizzleG, One);
        texParameteri(Texture2D, SwizzleB, One);
        texParameteri(Texture2D, SwizzleA, Red);
        bindTexture(Texture2D, 0);
    }

    public static void Flush() { if (flush != null) flush(); }

    /// <summary>Clears only the depth buffer; false when the call is not available.</summary>
    public static bool ClearDepth()
    {
        if (clear == null) return false;
        clear(DepthBufferBit);
        return true;
    }
}
