/*
 * Checks how rectangles are placed: canvas scaling, anchors and stretching, moves made through the
 * transform, and hit tests on a turned widget. Apart from the scaler test, each builds widgets at
 * 1920 by 1080, where one canvas unit is one pixel, changes something and steps the host so that
 * the layout catches up before ScreenRect is read. Screen y runs upwards from the bottom edge.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    // Matched to width: the scale follows the window's width alone.
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0f, 0.6667f)]
    [InlineData(960, 1080, 0f, 0.5f)]
    // Matched to height.
    [InlineData(960, 1080, 1f, 1f)]
    // Halfway: the geometric mean of both ratios.
    [InlineData(960, 1080, 0.5f, 0.7071f)]
    public void A_canvas_scales_from_its_reference_resolution(int width, int height, float match, float expected)
    {
        // The scaler is asked directly, with no canvas. At 960 by 1080 the ratios are 0.5 and 1,
        // so a match of 0.5 gives the square root of 0.5 * 1, about 0.7071.
        var scaler = new CanvasScaler { MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ScaleFor(new Vector2(width, height)), 3);
    }

    [Fact]
    public void An_anchored_rectangle_follows_its_corner_and_a_stretched_one_its_edges_at_two_window_sizes()
    {
        RectTransform corner = null!, bar = null!;
        using var ui = new UiFixture(f =>
        {
            var pause = new GameObject("Pause");
            pause.Transform.SetParent(f.Root, false);
            // 100 from the right edge and 50 from the top, 120 square, anchored top-right.
            corner = RectTransform.Of(pause).Place(new Vector2(1, 1), new Vector2(-100, -50), new Vector2(120, 120), new Vector2(1, 1));
            pause.AddComponent<Image>();
            var top = new GameObject("Top Bar");
            top.Transform.SetParent(f.Root, false);
            bar = RectTransform.Of(top).Stretch(new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -80), new Vector2(-20, 0));
        });

        // The pivot is the top-right corner, at (1920 - 100, 1080 - 50) = (1820, 1030); taking off
        // 120 each way gives (1700, 910).
        Assert.Equal(new Rect(1700, 910, 120, 120), Round(corner.ScreenRect));
        // The offsets move the edges in from the anchors: 20 from either side leaves 1880, and the
        // bottom lies 80 below the top edge at 1080.
        Assert.Equal(new Rect(20, 1000, 1880, 80), Round(bar.ScreenRect));

        ui.Host.Input.ScreenSize = new Vector2(1280, 720);
        // The new size takes effect in the layout of the next frame. The scale becomes 1280 /
        // 1920, so x 1700 turns into 1133.3.
        ui.Host.Step();

        // At two thirds the scale, offsets and sizes shrink and the anchors keep the corner.
        Assert.Equal(new Rect(1133.3f, 606.7f, 80, 80), Round(corner.ScreenRect));
        Assert.Equal(new Rect(13.3f, 666.7f, 1253.3f, 53.3f), Round(bar.ScreenRect));
        // The anchored position is in canvas units, so the window's size leaves it unchanged.
        Assert.Equal(new Vector2(-100, -50), corner.AnchoredPosition);
    }

    [Fact]
    public void Moving_a_widget_through_its_transform_moves_its_anchored_position()
    {
        RectTransform knob = null!;
        using var ui = new UiFixture(f =>
        {
            var obj = new GameObject("Knob");
            obj.Transform.SetParent(f.Root, false);
            knob = RectTransform.Of(obj).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        });
        knob.Transform.Position += new Vector3(30, -10, 0);
        // The step carries the transform's move over into the anchored position, which is measured
        // from the canvas centre at (960, 540).
        ui.Host.Step();

        Assert.Equal(new Vector2(30, -10), knob.AnchoredPosition);
        Assert.Equal(new Vector2(990, 530), knob.ScreenRect.Center);
    }

    [Fact]
    public void A_rotated_widget_is_hit_only_inside_its_turned_rectangle()
    {
        RectTransform wheel = null!;
        using var ui = new UiFixture(f =>
        {
            var obj = UiFixture.Widget("Wheel", f.Root, new Vector2(500, 500), new Vector2(400, 40));
            obj.AddComponent<Image>();
            wheel = RectTransform.Of(obj);
        });
        // A quarter turn about the centre makes the 400 by 40 widget 40 wide and 400 high,
        // covering x 480 to 520 and y 300 to 700.
        wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        ui.Host.Step();

        Assert.True(wheel.ContainsScreenPoint(new Vector2(500, 680)));
        // This point would lie inside the rectangle before the turn, so a test that ignored
        // rotation would fail here.
        Assert.False(wheel.ContainsScreenPoint(new Vector2(680, 500)));
    }

    /// <summary>
    /// Rect is compared exactly, so each part is first rounded to one decimal: 1133.333 becomes
    /// 1133.3, matching the literal.
    /// </summary>
    private static Rect Round(Rect r) => new(R(r.X), R(r.Y), R(r.Width), R(r.Height));
    private static float R(float v) => MathF.Round(v * 10f) / 10f;
}
