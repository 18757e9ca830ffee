/*
 * Works the slider, toggle group, drop-down and scrollbar as a player would, with presses, moves
 * and clicks at screen positions. Widgets are built in the UiFixture callback, and listeners are
 * added afterwards so that they record just what the pointer causes. The expected values follow
 * from where each widget lies, so changing a position or size means working out the click points
 * again.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Builds a slider from 0 to 10 in whole steps, centred at x 960 and 1000 wide. The handle sits
    /// in an area that fills the widget, so its anchors are fractions of the whole track.
    /// </summary>
    private static Slider MakeSlider(Transform parent)
    {
        var obj = UiFixture.Widget("Sensitivity", parent, new Vector2(960, 540), new Vector2(1000, 40));
        obj.AddComponent<Image>();
        var area = new GameObject("Handle Area");
        area.Transform.SetParent(obj.Transform, false);
        RectTransform.Of(area).Fill();
        var handle = new GameObject("Handle");
        handle.Transform.SetParent(area.Transform, false);
        var handleRect = RectTransform.Of(handle);
        // The handle is 40 wide; the zero adds nothing to the height its anchors give it.
        handleRect.SizeDelta = new Vector2(40, 0);
        handle.AddComponent<Image>();
        var slider = obj.AddComponent<Slider>();
        slider.HandleRect = handleRect;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        return slider;
    }

    [Fact]
    public void A_dashboard_slider_that_nobody_listens_to_changes_without_allocating()
    {
        Slider slider = null!;
        using var ui = new UiFixture(f => slider = MakeSlider(f.Root));
        // With whole numbers on, the steps of 0.9 below would be rounded.
        slider.WholeNumbers = false;
        // One change before counting keeps allocations made on first use out of the measurement.
        slider.Value = 1f;
        // This counter covers the current thread alone, so work on other threads does not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The values run 0, 0.9 up to 8.1 and start over, so each assignment differs from the one
        // before and takes the path of a real change.
        for (int i = 0; i < 1000; i++) slider.Value = i % 10 * 0.9f;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Dragging_a_whole_number_slider_moves_its_value_in_steps()
    {
        Slider slider = null!;
        using var ui = new UiFixture(f => slider = MakeSlider(f.Root));
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The track runs from x 460 to 1460: 100 pixels a step.
        ui.Press(new Vector2(470, 540));
        // x 640 is 1.8 steps along and rounds to 2; x 1130 is 6.7 and rounds to 7. The changes in
        // y have no effect.
        ui.MoveTo(new Vector2(640, 545));
        ui.MoveTo(new Vector2(1130, 530));
        ui.Release();

        Assert.Equal(7f, slider.Value);
        // The press at x 470 is 0.1 of a step, which rounds to the starting value 0 and so raises
        // no event.
        Assert.Equal([2f, 7f], seen);
        Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
        // The handle is placed by its anchor: 7 of 10 is 0.7 of the track.
        Assert.Equal(new Vector2(0.7f, 0f), slider.HandleRect!.AnchorMin);
    }

    [Fact]
    public void Toggles_in_a_group_exclude_each_other()
    {
        var toggles = new Toggle[3];
        using var ui = new UiFixture(f =>
        {
            var group = f.Root.GameObject.AddComponent<ToggleGroup>();
            for (int i = 0; i < 3; i++)
            {
                var obj = UiFixture.Widget($"Mode {i}", f.Root, new Vector2(300 + 300 * i, 500), new Vector2(200, 80));
                obj.AddComponent<Image>();
                toggles[i] = obj.AddComponent<Toggle>();
                toggles[i].Group = group;
            }
            // The group starts with its first toggle on, set without raising a change.
            toggles[0].SetIsOnWithoutNotify(true);
        });
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The loop variable is shared by all the closures; without this copy each listener
            // would report 3.
            int k = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"{k}:{on}"));
        }

        // The toggles are centred at x 300, 600 and 900, so this hits the third.
        ui.Click(new Vector2(900, 500));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // Clicking the one that is on keeps it on: a group without switch-off always has one.
        ui.Click(new Vector2(900, 500));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        ui.Click(new Vector2(600, 500));

        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The toggle losing its place reports before the one that takes it, and the repeated click
        // on the third adds nothing.
        Assert.Equal(["0:False", "2:True", "2:False", "1:True"], changes);
    }

    [Fact]
    public void A_drop_down_opens_on_click_and_choosing_an_option_sets_its_value_and_closes_it()
    {
        Dropdown dropdown = null!;
        Text caption = null!;
        using var ui = new UiFixture(f =>
        {
            var obj = UiFixture.Widget("Steering", f.Root, new Vector2(960, 800), new Vector2(400, 60));
            obj.AddComponent<Image>();
            dropdown = obj.AddComponent<Dropdown>();
            var label = new GameObject("Label");
            label.Transform.SetParent(obj.Transform, false);
            RectTransform.Of(label).Fill();
            caption = label.AddComponent<Text>();
            dropdown.CaptionText = caption;
            dropdown.AddOptions(["Buttons", "Tilt", "Wheel"]);
        });
        var chosen = new List<int>();
        // Added once the options are in place, so the list holds choices made by clicking.
        dropdown.OnValueChanged.AddListener(chosen.Add);

        ui.Click(new Vector2(960, 800));
        Assert.True(dropdown.IsExpanded);
        // Items are 60 high under the drop-down (whose bottom is at 770), after a 4 unit margin.
        ui.Click(new Vector2(960, 770 - 4 - 60 * 2 - 30));

        Assert.False(dropdown.IsExpanded);
        // The click was at y 616, the middle of the third item, which spans 586 to 646.
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Wheel", caption.Value);
        Assert.Equal([2], chosen);

        // A click outside the open list closes it without choosing.
        ui.Click(new Vector2(960, 800));
        ui.Click(new Vector2(100, 100));
        Assert.False(dropdown.IsExpanded);
        // Still the single entry from the first choice: opening and dismissing the list raises no
        // change.
        Assert.Equal([2], chosen);
    }

    [Fact]
    public void Dragging_a_scrollbar_handle_keeps_the_grab_point_under_the_pointer()
    {
        Scrollbar bar = null!;
        using var ui = new UiFixture(f =>
        {
            var obj = UiFixture.Widget("Bar", f.Root, new Vector2(960, 540), new Vector2(1000, 40));
            obj.AddComponent<Image>();
            var handle = new GameObject("Handle");
            handle.Transform.SetParent(obj.Transform, false);
            var rect = RectTransform.Of(handle);
            // With no size of its own the handle is exactly as large as its anchors span: 0.2 of
            // 1000 is 200 pixels.
            rect.SizeDelta = Vector2.Zero;
            handle.AddComponent<Image>();
            bar = obj.AddComponent<Scrollbar>();
            bar.HandleRect = rect;
            bar.Size = 0.2f;
        });
        // The handle spans 460..660 at value 0; grab it 50 in and move 400 right.
        ui.Press(new Vector2(510, 540));
        ui.MoveTo(new Vector2(910, 540));
        ui.Release();

        // The handle can travel 1000 - 200 = 800 pixels, so 400 pixels are half the range.
        Assert.Equal(0.5f, bar.Value, 3);
        // The left anchor is 0.5 * (1 - 0.2) = 0.4, which is x 860; the pointer at 910 is still 50
        // pixels in.
        Assert.Equal(0.4f, bar.HandleRect!.AnchorMin.X, 3);
    }
}
