namespace Velmora.Engine.UI;

/// <summary>
/// A label in a rectangle: a string in a font at a size (canvas units), aligned, wrapped or
/// not, and optionally shrunk to fit. Drawn crisp at any size by the host.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextLayout.Line> lines = new();
    private readonly List<GlyphPlacement> glyphs = new();
    // The characters shown; the string form is made only when someone asks for it, so a label
    // rewritten every frame from a span (a clock) costs nothing.
    private char[] chars = [];
    private const int MinimumRoom = 16;
    private int length;
    private string? value = "";

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => value ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            Store(value);
            this.value = value;
        }
    }

    /// <summary>Shows these characters; unchanged characters change nothing.</summary>
    public void SetValue(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Shown)) return;
        Store(text);
        value = null;
    }

    private ReadOnlySpan<char> Shown => chars.AsSpan(0, length);

    private void Store(ReadOnlySpan<char> text)
    {
        // Room for a short read-out from the start, so a speed going from 9 to 10 to 100 makes nothing.
        if (chars.Length < text.Length) chars = new char[Math.Max(Math.Max(text.Length, MinimumRoom), chars.Length * 2)];
        text.CopyTo(chars);
        length = text.Length;
    }

    /// <summary>The face; none uses the game's everyday font in <see cref="FontStyle"/>.</summary>
    public Font? Font;
    public FontStyle FontStyle = FontStyle.Normal;
    public int FontSize = 32;
    public float LineSpacing = 1f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Overflow;

    /// <summary>Shrinks (or grows) the size between the limits so that the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize = 10;
    public int ResizeTextMaxSize = 40;

    public Font? ResolvedFont => Font ?? (FontStyle == FontStyle.Bold ? Font.DefaultBold : Font.Default);

    /// <summary>The size the text is drawn at after fitting.</summary>
    public int FontSizeUsed => ResizeTextForBestFit
        ? TextLayout.BestFitSize(Shown, ResolvedFont, ResizeTextMinSize, ResizeTextMaxSize, LineSpacing,
            HorizontalOverflow == HorizontalWrapMode.Wrap, RectTransform.Rect.Size, lines)
        : FontSize;

    /// <summary>Number of lines as laid out in the current rectangle.</summary>
    public int LineCount
    {
        get
        {
            var font = ResolvedFont;
            TextLayout.BreakLines(Shown, font, FontSizeUsed, HorizontalOverflow == HorizontalWrapMode.Wrap, RectTransform.Rect.Width, lines);
            return lines.Count;
        }
    }

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            TextLayout.BreakLines(Shown, ResolvedFont, FontSizeUsed, false, 0f, lines);
            float w = 0f;
            foreach (var l in lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    internal override void Populate(DrawList list, float alpha, float screenHeight)
    {
        if (length == 0) return;
        var color = DrawColor(alpha);
        if (color.A <= 0f) return;
        var font = ResolvedFont;
        var rt = RectTransform;
        var r = rt.Rect;
        int size = FontSizeUsed;
        if (size <= 0) return;
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        TextLayout.BreakLines(Shown, font, size, wrap, r.Width, lines);
        TextLayout.Place(Shown, lines, font, size, LineSpacing, Alignment, r.Size, VerticalOverflow == VerticalWrapMode.Truncate, glyphs);
        // Text space starts at the rectangle's top-left with y down.
        var toLocal = new Matrix3x2(1, 0, 0, -1, r.XMin, r.YMax);
        list.AddText(font, size, color, toLocal * rt.LocalToTopLeftScreen(screenHeight), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(glyphs));
    }
}
