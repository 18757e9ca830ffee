using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Hud;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// The drift level's two on-screen layouts, both hidden until the HUD shows the one the player
/// chose: buttons (steer left and right, gas, brake, handbrake, boost) and tilt (the same
/// without the steering buttons: the phone's lean steers). Each button writes into the car
/// through <see cref="MobileControl"/> while it is held.
/// </summary>
public static class DriftTouchControls
{
    public static void Build(GameUI hud)
    {
        var canvas = HudParts.Canvas("Drift Touch Controls", 12);
        var relay = canvas.AddComponent<MobileControl>();
        hud.panels.gamePlay.buttonsUI = Layout("Buttons", canvas.Transform, relay, steering: true);
        hud.panels.gamePlay.accelUI = Layout("Accel", canvas.Transform, relay, steering: false);
    }

    private static GameObject Layout(string name, Transform parent, MobileControl relay, bool steering)
    {
        var root = HudParts.Child(name + " Controls", parent);
        RectTransform.Of(root).Fill();
        var left = new Vector2(0, 0);
        var right = new Vector2(1, 0);
        if (steering)
        {
            Button("<", root.Transform, left, new Vector2(40, 40), relay, DriftTouchButton.Action.SteerLeft);
            Button(">", root.Transform, left, new Vector2(250, 40), relay, DriftTouchButton.Action.SteerRight);
        }
        Button("GAS", root.Transform, right, new Vector2(-420, 40), relay, DriftTouchButton.Action.Gas);
        Button("BRAKE", root.Transform, right, new Vector2(-630, 40), relay, DriftTouchButton.Action.Brake);
        Button("HB", root.Transform, right, new Vector2(-420, 250), relay, DriftTouchButton.Action.HandBrake);
        Button("BOOST", root.Transform, right, new Vector2(-630, 250), relay, DriftTouchButton.Action.Boost);
        root.SetActive(false);
        return root;
    }

    private static void Button(string caption, Transform parent, Vector2 anchor, Vector2 position, MobileControl relay, DriftTouchButton.Action action)
    {
        var size = new Vector2(190, 190);
        var image = HudParts.Box(caption + " Touch", parent, new Color(0.1f, 0.12f, 0.18f, 0.55f), anchor, position, size, raycast: true);
        image.RectTransform.Place(anchor, position, size, anchor);
        HudParts.Label("Text", image.Transform, caption, 40, HudParts.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, size, FontStyle.Bold);
        var button = image.GameObject.AddComponent<DriftTouchButton>();
        button.relay = relay;
        button.action = action;
    }
}

/// <summary>One on-screen drift control: held down, it drives its input; let go, it lets it go.</summary>
public sealed class DriftTouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum Action { SteerLeft, SteerRight, Gas, Brake, HandBrake, Boost }

    public Action action;
    public MobileControl? relay;

    public void OnPointerDown(PointerEventData eventData) => Apply(true);

    public void OnPointerUp(PointerEventData eventData) => Apply(false);

    // A finger still down when the layout is hidden lets go.
    public override void OnDisable() => Apply(false);

    private void Apply(bool held)
    {
        if (relay is null) return;
        switch (action)
        {
            case Action.SteerLeft: relay.CarSteer(held ? -1f : 0f); break;
            case Action.SteerRight: relay.CarSteer(held ? 1f : 0f); break;
            case Action.Gas: relay.CarAccelForward(held ? 1f : 0f); break;
            case Action.Brake: relay.CarAccelBack(held ? -1f : 0f); break;
            case Action.HandBrake: relay.CarHandBrake(held); break;
            case Action.Boost: relay.CarShift(held); break;
        }
    }
}
