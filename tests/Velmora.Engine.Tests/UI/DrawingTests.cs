/*
 * Inspects the draw list that EventSystem builds from the scene, without rendering anything. The
 * tests set up images, canvases or an immediate-mode pass in a UiFixture, call BuildDrawList for a
 * window size, and check the commands' order, kind and colour or the vertices they refer to.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class DrawingTests
{
    /// <summary>
    /// Sums the area of the list's triangles. Overlapping triangles count twice, so the result
    /// equals the covered area only when they don't overlap.
    /// </summary>
    private static float Area(DrawList list)
    {
        float area = 0f;
        foreach (var c in list.Commands)
        {
            if (c.Kind != DrawKind.Triangles) continue;
            // First and Count give a range of vertices, and three in a row form one triangle.
            for (int i = c.First; i < c.First + c.Count; i += 3)
            {
                var a = list.Vertices[i].Position;
                var b = list.Vertices[i + 1].Position;
                var d = list.Vertices[i + 2].Position;
                // Half the cross product of two edges: corners (0,0), (200,0) and (0,200) give
                // 20000. The absolute value makes the winding direction irrelevant.
                area += MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (b.Y - a.Y)) * 0.5f;
            }
        }
        return area;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f)]
    [InlineData(FillMethod.Vertical, 0.6f)]
    // The sweep is by angle; at whole eighths it covers the same share of a square's area.
    [InlineData(FillMethod.Radial360, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.625f)]
    public void A_filled_image_covers_its_fill_amount_of_the_rectangle(FillMethod method, float fill)
    {
        Image image = null!;
        using var ui = new UiFixture(f =>
        {
            image = UiFixture.Widget("Bar", f.Root, new Vector2(500, 500), new Vector2(200, 200)).AddComponent<Image>();
            image.Type = ImageType.Filled;
            image.FillMethod = method;
            image.FillAmount = fill;
        });

        var list = EventSystem.Current!.BuildDrawList(1920, 1080);

        // The square has 40000 units of area, so a fill of 0.25 must cover 10000 and one of 0.125
        // must cover 5000.
        Assert.Equal(200f * 200f * fill, Area(list), 1);
    }

    /// <summary>
    /// Each image has its own colour, which tells in the draw list which object a command came
    /// from.
    /// </summary>
    [Fact]
    public void Hidden_objects_and_transparent_groups_draw_nothing_and_canvases_draw_in_sorting_order()
    {
        GameObject hidden = null!;
        using var ui = new UiFixture(f =>
        {
            hidden = UiFixture.Widget("Hidden", f.Root, new Vector2(100, 100), new Vector2(50, 50));
            hidden.AddComponent<Image>().Color = Color.Red;
            var faded = UiFixture.Widget("Faded", f.Root, new Vector2(300, 100), new Vector2(50, 50));
            faded.AddComponent<Image>().Color = Color.Green;
            faded.AddComponent<CanvasGroup>().Alpha = 0f;
            f.Root.GameObject.GetComponent<Canvas>()!.SortingOrder = 5;
            UiFixture.Widget("Top", f.Root, new Vector2(500, 100), new Vector2(50, 50)).AddComponent<Image>().Color = Color.Blue;
            var low = new GameObject("Low Canvas");
            // This canvas is created last but has the lower order, so creation order alone would
            // give the wrong result.
            low.AddComponent<Canvas>().SortingOrder = 1;
            UiFixture.Widget("Under", low.Transform, new Vector2(700, 100), new Vector2(50, 50)).AddComponent<Image>().Color = Color.Yellow;
        });
        hidden.SetActive(false);

        var list = EventSystem.Current!.BuildDrawList(1920, 1080);

        // Red is inactive and green has a group alpha of 0, so neither leaves a command; yellow,
        // on order 1, comes before blue, on order 5.
        Assert.Equal([Color.Yellow, Color.Blue], list.Commands.Select(c => c.Color));
    }

    /// <summary>
    /// Draws through OnGUI from a plain object outside the canvas. Positions count down from the
    /// top of the screen.
    /// </summary>
    private sealed class Spinner : Behaviour, IGuiPass
    {
        public Texture2D Picture = new(4, 4);
        public void OnGUI()
        {
            Gui.Label(new Rect(70, Screen.Height - 25, 200, 30), "Loading...");
            // The rotation affects what is drawn after it, so the label must come first to stay
            // upright. At height 600 the pivot (35, 575) is the centre of the picture's rectangle.
            Gui.RotateAroundPivot(90f, new Vector2(35, Screen.Height - 25));
            Gui.DrawTexture(new Rect(10, Screen.Height - 50, 50, 50), Picture);
        }
    }

    [Fact]
    public void An_immediate_mode_pass_draws_after_the_canvases_and_turns_around_its_pivot()
    {
        using var ui = new UiFixture(f =>
        {
            UiFixture.Widget("Panel", f.Root, new Vector2(500, 500), new Vector2(50, 50)).AddComponent<Image>();
            new GameObject("Spinner").AddComponent<Spinner>();
        }, width: 800, height: 600);

        var list = EventSystem.Current!.BuildDrawList(800, 600);

        // The panel's triangles come first, then the label's text, then the picture, which is why
        // the quad is command 2.
        Assert.Equal([DrawKind.Triangles, DrawKind.Text, DrawKind.Triangles], list.Commands.Select(c => c.Kind));
        var quad = list.Commands[2];
        Assert.NotNull(quad.Texture);
        // The top-left corner (10, 550) turned a quarter clockwise about (35, 575) lands at (60, 550).
        var topLeft = list.Vertices[quad.First].Position;
        // Relative to the pivot the corner is (-25, -25); the quarter turn makes that (25, -25),
        // and adding the pivot gives (60, 550).
        Assert.Equal(60f, topLeft.X, 3);
        Assert.Equal(550f, topLeft.Y, 3);
    }
}
