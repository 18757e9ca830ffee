/*
 * Hosts a small UI scene for the tests and turns pointer actions into host input. The constructor
 * registers a scene whose builder makes the canvas and then calls the test's callback, so widgets
 * exist when it returns. Press, MoveTo and Release each change the input and step one frame, so
 * their effects can be asserted straight after the call.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>A headless game with one scaled canvas at 1920×1080 and helpers to place widgets and use the pointer.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// Assigned by the scene builder during LoadScene, and before the callback runs, because Root
    /// reads it.
    /// </summary>
    public Canvas Canvas = null!;

    public UiFixture(Action<UiFixture> build, int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost(c => c.Scenes.Registry.Register("UiTest", _ =>
        {
            var root = new GameObject("Canvas");
            Canvas = root.AddComponent<Canvas>();
            root.AddComponent<CanvasScaler>();
            build(this);
        }));
        // Set before the scene loads, so the canvas never sees another screen size from this
        // fixture.
        Host.Input.ScreenSize = new Vector2(width, height);
        Host.LoadScene("UiTest");
        Host.Step();
    }

    public Transform Root => Canvas.Transform;

    public static GameObject Widget(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, false);
        // Centre is measured from the canvas's bottom-left corner, in canvas units.
        RectTransform.Of(obj).Place(Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        return obj;
    }

    public static Button Button(string name, Transform parent, Vector2 centre, Vector2? size = null)
    {
        var obj = Widget(name, parent, centre, size ?? new Vector2(200, 80));
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    public void Press(Vector2 at, int finger = 0)
    {
        if (finger == 0)
        {
            Host.Input.SetMouse(at);
            // The position is set first, so the button goes down at the requested point.
            Host.Input.Press(KeyCode.Mouse0);
        }
        else Host.Input.SetTouch(finger, at, true);
        Host.Step();
    }

    public void MoveTo(Vector2 at, int finger = 0)
    {
        if (finger == 0) Host.Input.SetMouse(at);
        else Host.Input.SetTouch(finger, at, true);
        Host.Step();
    }

    public void Release(int finger = 0)
    {
        // The mouse is released wherever it was last put, so a MoveTo before this decides where
        // the release lands.
        if (finger == 0) Host.Input.Release(KeyCode.Mouse0);
        else Host.Input.SetTouch(finger, default, false);
        Host.Step();
    }

    public void Click(Vector2 at) => Host.Click(at);

    public void Dispose() => Host.Dispose();
}
