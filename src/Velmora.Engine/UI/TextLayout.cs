namespace Velmora.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

public enum FontStyle { Normal, Bold }

/// <summary>Breaks text into lines and places its characters; shared by text widgets and immediate-mode labels.</summary>
internal static class TextLayout
{
    public struct Line
    {
        public int Start, Length;
        public float Width;
    }

    // Without the game's font files, rough metrics keep layout working (and the log says so once).
    private const float FallbackAdvance = 0.55f, FallbackLineHeight = 1.17f;

    public static float Advance(Font? font, char c, float size) => font?.Advance(c, size) ?? size * FallbackAdvance;
    public static float LineHeight(Font? font, float size) => font?.LineHeightFor(size) ?? size * FallbackLineHeight;
    public static float Baseline(Font? font, float size) => font?.BaselineFor(size) ?? size * 0.8f;

    /// <summary>Height from the top of the first line to the bottom of the last.</summary>
    public static float Height(Font? font, float size, float spacing, int lineCount) =>
        lineCount == 0 ? 0f : (lineCount - 1) * LineHeight(font, size) * spacing + size;

    /// <summary>Splits at line breaks and, when wrapping, at spaces (a word longer than the width is split between characters).</summary>
    public static void BreakLines(ReadOnlySpan<char> text, Font? font, float size, bool wrap, float width, List<Line> lines)
    {
        lines.Clear();
        int lineStart = 0;
        float lineWidth = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                lines.Add(new Line { Start = lineStart, Length = i - lineStart, Width = lineWidth });
                lineStart = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }
            float advance = Advance(font, c, size);
            if (wrap && c != ' ' && lineWidth + advance > width + 0.01f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(new Line { Start = lineStart, Length = lastSpace - lineStart, Width = widthAtSpace });
                    lineStart = lastSpace + 1;
                    lineWidth = MeasureRange(text, lineStart, i - lineStart, font, size);
                }
                else
                {
                    lines.Add(new Line { Start = lineStart, Length = i - lineStart, Width = lineWidth });
                    lineStart = i;
                    lineWidth = 0f;
                }
                lastSpace = -1;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = lineWidth;
            }
            lineWidth += advance;
        }
        lines.Add(new Line { Start = lineStart, Length = text.Length - lineStart, Width = lineWidth });
        // Spaces at the end of a wrapped line take no room when aligning it.
        for (int k = 0; k < lines.Count; k++)
        {
            var l = lines[k];
            while (l.Length > 0 && text[l.Start + l.Length - 1] == ' ')
            {
                l.Length--;
                l.Width -= Advance(font, ' ', size);
            }
            lines[k] = l;
        }
    }

    private static float MeasureRange(ReadOnlySpan<char> text, int start, int length, Font? font, float size)
    {
        float w = 0f;
        for (int i = start; i < start + length; i++) w += Advance(font, text[i], size);
        return w;
    }

    /// <summary>True when the text at this size fits the box under the wrap rules.</summary>
    public static bool Fits(ReadOnlySpan<char> text, Font? font, float size, float spacing, bool wrap, Vector2 box, List<Line> scratch)
    {
        BreakLines(text, font, size, wrap, box.X, scratch);
        if (Height(font, size, spacing, scratch.Count) > box.Y + 0.01f) return false;
        foreach (var l in scratch)
        {
            if (l.Width > box.X + 0.01f) return false;
        }
        return true;
    }

    /// <summary>The largest whole size between the limits at which the text fits; the minimum when none does.</summary>
    public static int BestFitSize(ReadOnlySpan<char> text, Font? font, int min, int max, float spacing, bool wrap, Vector2 box, List<Line> scratch)
    {
        if (max < min) max = min;
        int lo = min, hi = max, best = min;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(text, font, mid, spacing, wrap, box, scratch))
            {
                best = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>
    /// Places the characters of broken lines in a box of the given size, in text space (origin at
    /// the box's top-left, y down). Lines that leave the box are dropped when truncating.
    /// </summary>
    public static void Place(ReadOnlySpan<char> text, List<Line> lines, Font? font, float size, float spacing, TextAnchor anchor,
        Vector2 box, bool truncate, List<GlyphPlacement> glyphs)
    {
        glyphs.Clear();
        float lineHeight = LineHeight(font, size) * spacing;
        int shown = lines.Count;
        if (truncate)
        {
            shown = 0;
            while (shown < lines.Count && Height(font, size, spacing, shown + 1) <= box.Y + 0.5f) shown++;
        }
        float total = Height(font, size, spacing, shown);
        int row = (int)anchor / 3, column = (int)anchor % 3;
        float top = row switch { 0 => 0f, 1 => (box.Y - total) * 0.5f, _ => box.Y - total };
        float baseline = Baseline(font, size);
        for (int k = 0; k < shown; k++)
        {
            var l = lines[k];
            float x = column switch { 0 => 0f, 1 => (box.X - l.Width) * 0.5f, _ => box.X - l.Width };
            float y = top + baseline + k * lineHeight;
            for (int i = l.Start; i < l.Start + l.Length; i++)
            {
                char c = text[i];
                if (c != ' ' && c != '\r' && c != '\t')
                    glyphs.Add(new GlyphPlacement { Codepoint = c, Origin = new Vector2(x, y) });
                x += Advance(font, c, size);
            }
        }
    }
}
