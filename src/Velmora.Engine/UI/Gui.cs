namespace Velmora.Engine.UI;

/// <summary>
/// A behaviour that draws itself in the immediate-mode interface pass each frame, after the
/// canvases (splash logos, the loading spinner). It draws through <see cref="Gui"/>.
/// </summary>
public interface IGuiPass
{
    void OnGUI();
}

/// <summary>
/// Immediate-mode drawing for the interface pass: rectangles are in screen pixels with the
/// origin at the top-left. Outside a pass the calls draw nothing.
/// </summary>
public static class Gui
{
    [ThreadStatic] private static DrawList? list;
    [ThreadStatic] private static Vector2 screen;
    [ThreadStatic] private static GuiState state;
    [ThreadStatic] private static List<TextLayout.Line>? lines;
    [ThreadStatic] private static List<GlyphPlacement>? glyphs;

    private struct GuiState
    {
        public bool Set;
        public Color Color;
        public Matrix3x2 Matrix;
        public int FontSize;
        public TextAnchor Alignment;
        public Font? Font;
    }

    /// <summary>Tint for textures and labels drawn after it is set.</summary>
    public static Color Color
    {
        get => Current.Color;
        set => state.Color = value;
    }

    /// <summary>Transform applied to everything drawn after it is set (pixels, top-left origin).</summary>
    public static Matrix3x2 Matrix
    {
        get => Current.Matrix;
        set => state.Matrix = value;
    }

    public static int FontSize
    {
        get => Current.FontSize;
        set => state.FontSize = Math.Max(1, value);
    }

    public static TextAnchor Alignment
    {
        get => Current.Alignment;
        set => state.Alignment = value;
    }

    /// <summary>The face of labels; none uses the game's everyday font.</summary>
    public static Font? Font
    {
        get => Current.Font;
        set => state.Font = value;
    }

    public static bool IsDrawing => list is not null;

    public static Vector2 ScreenSize => list is not null ? screen : EngineContext.Current?.Input.ScreenSize ?? Vector2.Zero;

    private static ref GuiState Current
    {
        get
        {
            if (!state.Set) ResetState();
            return ref state;
        }
    }

    internal static void Begin(DrawList target, Vector2 screenSize)
    {
        list = target;
        screen = screenSize;
        lines ??= new();
        glyphs ??= new();
    }

    internal static void End() => list = null;

    internal static void ResetState() => state = new GuiState
    {
        Set = true, Color = Color.White, Matrix = Matrix3x2.Identity, FontSize = 16, Alignment = TextAnchor.UpperLeft,
    };

    /// <summary>Turns everything drawn after it by <paramref name="degrees"/> clockwise on screen around a point.</summary>
    public static void RotateAroundPivot(float degrees, Vector2 pivot) =>
        Matrix = Matrix3x2.CreateRotation(degrees * Mathf.Deg2Rad, pivot) * Matrix;

    /// <summary>Draws a picture stretched over a screen rectangle, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect rect, Texture2D? texture)
    {
        if (list is null || texture is null) return;
        Quad(rect, texture, Color);
    }

    /// <summary>Fills a screen rectangle with a colour (times <see cref="Color"/>).</summary>
    public static void DrawRect(Rect rect, Color color)
    {
        if (list is null) return;
        Quad(rect, null, color * Color);
    }

    private static void Quad(Rect r, Texture2D? texture, Color color)
    {
        var m = Matrix;
        list!.AddQuad(texture, color,
            Vector2.Transform(new Vector2(r.XMin, r.YMin), m), Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m), Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            new Rect(0, 0, 1, 1));
    }

    /// <summary>Draws text wrapped inside a screen rectangle.</summary>
    public static void Label(Rect rect, string? text)
    {
        if (list is null || string.IsNullOrEmpty(text)) return;
        var s = Current;
        var font = s.Font ?? Font.Default;
        TextLayout.BreakLines(text, font, s.FontSize, true, rect.Width, lines!);
        TextLayout.Place(text, lines!, font, s.FontSize, 1f, s.Alignment, rect.Size, false, glyphs!);
        var m = Matrix3x2.CreateTranslation(rect.X, rect.Y) * s.Matrix;
        list.AddText(font, s.FontSize, s.Color, m, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(glyphs!));
    }
}

/// <summary>The window of the running game, in pixels.</summary>
public static class Screen
{
    public static int Width => (int)Gui.ScreenSize.X;
    public static int Height => (int)Gui.ScreenSize.Y;
}
