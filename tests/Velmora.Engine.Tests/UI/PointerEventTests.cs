/*
 * Checks how pointer input reaches widgets: clicks, presses, drags, blocking by canvas groups and
 * the pointer-over query. Each test builds its widgets in the callback given to UiFixture, which
 * runs while the scene loads, so the captured variables are filled once the constructor returns.
 * Listeners or handlers then write into locals or a log, the fixture or the host's input supplies
 * the pointer, and the host steps a frame so that events are delivered before the assertions read
 * the result. Finger 0 means the mouse and other numbers mean touches.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void A_click_on_a_button_calls_each_listener_once()
    {
        Button button = null!;
        // The default size is 200 by 80, so this button covers x 300 to 500 and y 260 to 340; the
        // click at (420, 310) is off centre but inside.
        using var ui = new UiFixture(f => button = UiFixture.Button("Play", f.Root, new Vector2(400, 300)));
        int first = 0, second = 0;
        button.OnClick.AddListener(() => first++);
        button.OnClick.AddListener(() => second++);

        ui.Click(new Vector2(420, 310));

        Assert.Equal((1, 1), (first, second));
    }

    public enum Blocked { NotInteractable, Hidden, InsideNonInteractableGroup, ComponentDisabled }

    [Theory]
    [InlineData(Blocked.NotInteractable)]
    [InlineData(Blocked.Hidden)]
    [InlineData(Blocked.InsideNonInteractableGroup)]
    [InlineData(Blocked.ComponentDisabled)]
    public void A_click_on_a_disabled_or_hidden_button_does_nothing(Blocked how)
    {
        Button button = null!;
        GameObject panel = null!;
        using var ui = new UiFixture(f =>
        {
            // The panel covers the whole 1920 by 1080 canvas, so its bottom-left corner is the
            // canvas's and the button's centre means the same point under either parent.
            panel = UiFixture.Widget("Panel", f.Root, new Vector2(960, 540), new Vector2(1920, 1080));
            button = UiFixture.Button("Buy", panel.Transform, new Vector2(400, 300));
        });
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (how)
        {
            case Blocked.NotInteractable: button.Interactable = false; break;
            case Blocked.Hidden: button.GameObject.SetActive(false); break;
            // The group sits on the parent, so this case passes only if the button takes the block
            // from an ancestor.
            case Blocked.InsideNonInteractableGroup: panel.AddComponent<CanvasGroup>().Interactable = false; break;
            case Blocked.ComponentDisabled: button.Enabled = false; break;
        }

        ui.Click(new Vector2(400, 300));

        Assert.Equal(0, clicks);
        // The Disabled state is expected only where the button itself is still active and enabled;
        // the other two cases check the click count alone.
        if (how != Blocked.Hidden && how != Blocked.ComponentDisabled)
            Assert.Equal(SelectionState.Disabled, button.CurrentState);
    }

    [Fact]
    public void Pressing_a_button_and_releasing_elsewhere_is_no_click()
    {
        Button button = null!;
        using var ui = new UiFixture(f => button = UiFixture.Button("Play", f.Root, new Vector2(400, 300)));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Press(new Vector2(400, 300));
        // This proves that the press landed, so the zero clicks below come from releasing
        // elsewhere and not from missing the button.
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        ui.MoveTo(new Vector2(1400, 900));
        ui.Release();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void An_event_trigger_entry_added_at_run_time_receives_pointer_down_and_up()
    {
        GameObject nitro = null!;
        using var ui = new UiFixture(f =>
        {
            nitro = UiFixture.Widget("Nitro", f.Root, new Vector2(1700, 200), new Vector2(150, 150));
            nitro.AddComponent<Image>();
        });
        // The fixture has already loaded the scene and stepped a frame, so the trigger joins a
        // widget that is already live.
        var trigger = nitro.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, e => seen.Add($"down {e.Position.X}"));
        trigger.Add(EventTriggerType.PointerUp, e => seen.Add("up"));

        ui.Press(new Vector2(1710, 210));
        ui.Release();

        // The list fixes the order as well as the content: down comes first and carries the press
        // position, 1710, which lies within the widget's x range of 1625 to 1775.
        Assert.Equal(["down 1710", "up"], seen);
    }

    [Theory]
    [InlineData(false, "Below")]
    [InlineData(true, null)]
    public void A_transparent_canvas_group_blocks_the_pointer_only_when_it_catches_it(bool blocksRaycasts, string? clicked)
    {
        Button below = null!, overlayButton = null!;
        using var ui = new UiFixture(f =>
        {
            below = UiFixture.Button("Below", f.Root, new Vector2(500, 500));
            // The overlay is created after the lower button under the same parent and covers the
            // full canvas, so the click point (500, 500) lies on both.
            var overlay = UiFixture.Widget("Fade", f.Root, new Vector2(960, 540), new Vector2(1920, 1080));
            overlay.AddComponent<Image>();
            overlayButton = overlay.AddComponent<Button>();
            var group = overlay.AddComponent<CanvasGroup>();
            // Alpha is zero in both cases, which leaves BlocksRaycasts as the one thing that
            // decides who gets the click.
            group.Alpha = 0f;
            group.BlocksRaycasts = blocksRaycasts;
        });
        string? hit = null;
        below.OnClick.AddListener(() => hit = "Below");

        ui.Click(new Vector2(500, 500));

        Assert.Equal(clicked, hit);
    }

    [Fact]
    public void A_pointer_over_a_widget_is_consumed_and_one_beside_it_is_not()
    {
        using var ui = new UiFixture(f => UiFixture.Button("Pause", f.Root, new Vector2(100, 1000), new Vector2(120, 120)));
        var events = EventSystem.Current!;

        ui.MoveTo(new Vector2(100, 1000));
        Assert.True(events.IsPointerOverGameObject());
        ui.MoveTo(new Vector2(960, 540));
        Assert.False(events.IsPointerOverGameObject());

        // A touch that began on the button stays the interface's while it is held.
        ui.Press(new Vector2(110, 990), finger: 2);
        // The new position is far outside the 120 by 120 button, so the answer below can come only
        // from where the touch began.
        ui.MoveTo(new Vector2(900, 500), finger: 2);
        Assert.True(events.IsPointerOverGameObject(2));
        ui.Release(finger: 2);
        Assert.False(events.IsPointerOverGameObject(2));
    }

    /// <summary>
    /// Logs each callback with its pointer id, so a test can compare order, ownership and values in
    /// one list. An event delivered to the wrong pad would show up as a foreign id.
    /// </summary>
    private sealed class Pad : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add($"down {e.PointerId} {e.Position}");
        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.PointerId} {e.Delta}");
        public void OnPointerUp(PointerEventData e) => Log.Add($"up {e.PointerId}");
    }

    [Fact]
    public void Two_fingers_drag_two_controls_at_once_with_their_own_deltas()
    {
        Pad left = null!, right = null!;
        using var ui = new UiFixture(f =>
        {
            var l = UiFixture.Widget("Left", f.Root, new Vector2(300, 300), new Vector2(400, 400));
            l.AddComponent<Image>();
            left = l.AddComponent<Pad>();
            var r = UiFixture.Widget("Right", f.Root, new Vector2(1600, 300), new Vector2(400, 400));
            r.AddComponent<Image>();
            right = r.AddComponent<Pad>();
        });

        // Touches go straight to the host's input because each fixture helper steps a frame; here
        // both fingers must change within the same frame.
        ui.Host.Input.SetTouch(1, new Vector2(300, 300), true);
        ui.Host.Input.SetTouch(2, new Vector2(1600, 300), true);
        ui.Host.Step();
        // Finger 1 moves from x 300 to 320, a delta of (20, 0), and finger 2 from y 300 to 260, a
        // delta of (0, -40).
        ui.Host.Input.SetTouch(1, new Vector2(320, 300), true);
        ui.Host.Input.SetTouch(2, new Vector2(1600, 260), true);
        ui.Host.Step();
        ui.Host.Input.SetTouch(1, default, false);
        ui.Host.Input.SetTouch(2, default, false);
        ui.Host.Step();

        Assert.Equal(["down 1 <300, 300>", "drag 1 <20, 0>", "up 1"], left.Log);
        Assert.Equal(["down 2 <1600, 300>", "drag 2 <0, -40>", "up 2"], right.Log);
    }
}
