/*
 * Checks the bundled font and the Text component: metrics, wrapping, text set from a character
 * buffer, best fit and the glyph positions in the draw list. Most expected values are worked out
 * from Font.Default at run time, with ranges where a result depends on the shape of the font.
 * Label places one centred text in a UiFixture canvas and applies the test's settings while the
 * scene is being built, before the fixture steps its first frame.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class TextTests
{
    [Fact]
    public void The_bundled_font_is_read_with_real_proportional_metrics()
    {
        var font = Font.Default;
        Assert.NotNull(font);
        Assert.True(font.HasGlyph('$'));
        Assert.True(font.Advance('W', 100) > 2 * font.Advance('i', 100));
        // The size is the distance from the lowest descender to the highest ascender.
        Assert.Equal(100f, (font.Ascent - font.Descent) * font.ScaleFor(100), 3);
    }

    private static Text Label(Transform parent, string value, Vector2 size, Action<Text>? setUp = null)
    {
        var obj = UiFixture.Widget("Label", parent, new Vector2(960, 540), size);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        setUp?.Invoke(text);
        return text;
    }

    [Fact]
    public void Text_wraps_at_spaces_to_its_width_and_keeps_long_words_on_one_line_when_overflowing()
    {
        Text wrapped = null!, overflowing = null!;
        using var ui = new UiFixture(f =>
        {
            wrapped = Label(f.Root, "Buy this car for $1,500 now", new Vector2(200, 400), t => t.FontSize = 32);
            overflowing = Label(f.Root, "Buy this car for $1,500 now", new Vector2(200, 400), t =>
            {
                t.FontSize = 32;
                t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            });
        });

        // The exact count depends on the font's widths, so a range is accepted.
        Assert.InRange(wrapped.LineCount, 3, 4);
        Assert.Equal(1, overflowing.LineCount);
        // The text is wider than its 200-unit box, so the single line above is a result of
        // overflowing and not of a short string.
        Assert.True(overflowing.PreferredWidth > 200);
    }

    [Fact]
    public void Characters_written_from_a_reused_buffer_are_what_the_label_lays_out_and_reads_back()
    {
        Text text = null!;
        using var ui = new UiFixture(f => text = Label(f.Root, "Lap 1", new Vector2(200, 400), t => t.HorizontalOverflow = HorizontalWrapMode.Overflow));
        char[] buffer = "00:00.000".ToCharArray();
        text.SetValue(buffer);
        float clockWidth = text.PreferredWidth;
        // Reading Value here makes the label hand out a string before the buffer changes, which is
        // what lets the next read reveal a stale one.
        Assert.Equal("00:00.000", text.Value);

        // Rewritten in place: the label shows the new characters, not the string it handed out.
        "12:34.5678".AsSpan(0, 9).CopyTo(buffer);
        text.SetValue(buffer);
        // The source has ten characters and the slice takes nine to fill the buffer exactly, so
        // the final 8 never reaches the label.
        Assert.Equal("12:34.567", text.Value);
        text.SetValue("A much longer line");
        // The font settings are unchanged, so a greater width shows that the new text was measured
        // afresh.
        Assert.True(text.PreferredWidth > clockWidth);
        text.Value = "";
        Assert.Equal("", text.Value);
    }

    [Fact]
    public void Best_fit_shrinks_text_until_it_fits_its_rectangle()
    {
        Text text = null!;
        using var ui = new UiFixture(f => text = Label(f.Root, "SPEED 240", new Vector2(300, 100), t =>
        {
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = 10;
            t.ResizeTextMaxSize = 200;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }));

        int size = text.FontSizeUsed;
        var font = Font.Default!;
        // The range lies strictly inside the limits of 10 and 200, so the size was found by
        // fitting and not by clamping.
        Assert.InRange(size, 20, 99);
        Assert.True(font.MeasureWidth("SPEED 240", size) <= 300);
        // Together with the line above this shows that the size is the largest whole one that
        // fits: one step more is wider than the 300-unit box.
        Assert.True(font.MeasureWidth("SPEED 240", size + 1) > 300);
    }

    [Fact]
    public void Centred_text_is_drawn_centred_in_its_rectangle_at_the_canvas_scale()
    {
        Text text = null!;
        using var ui = new UiFixture(f => text = Label(f.Root, "GO", new Vector2(400, 200), t =>
        {
            t.FontSize = 100;
            t.Alignment = TextAnchor.MiddleCenter;
        }), width: 960, height: 540);

        var list = EventSystem.Current!.BuildDrawList(960, 540);

        var run = Assert.Single(list.Commands, c => c.Kind == DrawKind.Text);
        // The run keeps its size in canvas units; the half scale of a 960 by 540 screen is applied
        // by the run's transform.
        Assert.Equal(100f, run.FontSize);
        var font = Font.Default!;
        float width = font.MeasureWidth("GO", 100);
        // First indexes the run's opening glyph in the shared glyph list, and the transform takes
        // its origin to screen pixels.
        var first = Vector2.Transform(list.Glyphs[run.First].Origin, run.Transform);
        // Half scale: the line starts half its width left of the screen centre (480, 270).
        Assert.Equal(480f - width * 0.25f, first.X, 1);
        // The 100-unit line leaves 100 of the 200 units free, so 50 lie above it, and the baseline
        // offset is added to that.
        float baseline = (200 - 100) / 2f + font.BaselineFor(100);
        // The box is 100 pixels tall on screen, so its top is at 270 - 50 = 220; y grows downwards
        // from there, and the baseline is halved by the scale.
        Assert.Equal(270f - 50f + baseline * 0.5f, first.Y, 1);
    }
}
