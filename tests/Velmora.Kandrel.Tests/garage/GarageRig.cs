using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Garage;

/// <summary>
/// The garage under the headless host, worked as a player works it: clicks land on the screen
/// position of the button the player sees, through the interface's own hit test. A preference
/// file of its own (given or in a fresh folder) lets a test start the game again on it.
/// </summary>
public sealed class GarageRig : IDisposable
{
    private string? folder;
    private bool disposed;

    public GarageRig(string? prefsPath = null, float frameTime = 1f / 60f, bool autoplay = false, bool touch = false)
    {
        if (prefsPath is null)
        {
            folder = Directory.CreateTempSubdirectory("kandrel-garage-").FullName;
            prefsPath = Path.Combine(folder, "prefs.json");
        }
        PrefsPath = prefsPath;
        var options = new EngineOptions { PrefsPath = prefsPath, RethrowExceptions = true, LogToStandardError = false };
        if (autoplay) options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        if (touch) options.Settings[KDT_PlayerPrefs.TouchSetting] = "true";
        Host = new HeadlessHost(KandrelContent.Install, options, frameTime);
    }

    public HeadlessHost Host { get; }
    public string PrefsPath { get; }

    public KD_GarageManager Garage => Host.Find(GarageScene.ManagerName)!.GetComponent<KD_GarageManager>()!;
    public KD_GarageManager.GarageSceneReference UI => Garage.uI;

    /// <summary>The store's balance now.</summary>
    public int Balance
    {
        get
        {
            Host.Context.MakeCurrent();
            return KDT_PlayerPrefs.GetCurrency();
        }
    }

    /// <summary>Opens the garage and lets it start.</summary>
    public GarageRig Open()
    {
        Host.LoadScene(GarageScene.Name);
        Host.Step(2);
        return this;
    }

    /// <summary>Opens the garage and plays past its main menu to the garage panel.</summary>
    public GarageRig InGarage()
    {
        Open();
        Click("PLAY");
        return this;
    }

    /// <summary>The visible button with that label; of several, the one in the window that holds the focus.</summary>
    public Button Button(string label)
    {
        Host.Context.MakeCurrent();
        var shown = GameObject.FindObjectsOfType<Button>()
            .Where(b => b.IsActiveAndEnabled && b.Transform.Find("Label")?.GetComponent<Text>()?.Value == label)
            .ToList();
        Assert.True(shown.Count > 0, $"no button \"{label}\" is on screen");
        var top = MenuScope.Top(Host.Context);
        return shown.FirstOrDefault(b => top is not null && b.Transform.IsChildOf(top.Transform)) ?? shown[0];
    }

    public void Click(string label) => Click(Button(label).GameObject);

    /// <summary>A mouse click where the control is drawn.</summary>
    public void Click(GameObject? control)
    {
        Assert.NotNull(control);
        Assert.True(control!.ActiveInHierarchy, $"{control.Name} is not on screen");
        Host.Context.MakeCurrent();
        Canvas.ForceUpdateCanvases();
        var at = RectTransform.Of(control).ScreenRect.Center;
        Assert.Same(control, TopWidgetAt(at));
        Host.Click(at);
    }

    /// <summary>Steps until nothing covers the control (a full-screen ad closing by itself); false if something still does.</summary>
    public bool WaitUntilClickable(GameObject? control, int maxFrames)
    {
        Assert.NotNull(control);
        return Host.StepUntil(() =>
        {
            Canvas.ForceUpdateCanvases();
            return control!.ActiveInHierarchy && TopWidgetAt(RectTransform.Of(control).ScreenRect.Center) == control;
        }, maxFrames);
    }

    // The control itself, or the control its label belongs to, must catch the pointer there.
    private GameObject? TopWidgetAt(Vector2 at)
    {
        var hit = Host.Context.Interface.RaycastTop(at);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Selectable>() is not null) return t.GameObject;
        return hit;
    }

    /// <summary>Drags a slider to a value, as the player's mouse would put it there.</summary>
    public void Slide(Slider? slider, float value)
    {
        Assert.NotNull(slider);
        Host.Context.MakeCurrent();
        // The handle's own area is the length the pointer sets the value along.
        var rect = RectTransform.Of((slider!.HandleRect ?? slider.RectTransform).Transform.Parent!.GameObject).ScreenRect;
        float x = rect.X + rect.Width * value;
        var at = new Vector2(x, rect.Center.Y);
        Host.Input.SetMouse(at);
        Host.Input.Press(KeyCode.Mouse0);
        Host.Step();
        Host.Input.Release(KeyCode.Mouse0);
        Host.Step();
    }

    /// <summary>Colours set by dragging a slider land within a pixel of the end.</summary>
    public static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
        Assert.Equal(expected.A, actual.A, 2);
    }

    public static bool Shown(GameObject? window) => window is { ActiveInHierarchy: true };

    /// <summary>Closes this game and starts the game again on the same preference file.</summary>
    public GarageRig Restart()
    {
        var next = new GarageRig(PrefsPath, Host.FrameTime) { folder = folder };
        folder = null;
        Dispose();
        next.Host.Context.MakeCurrent();
        return next;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Host.Dispose();
        if (folder is not null) Directory.Delete(folder, recursive: true);
    }
}
