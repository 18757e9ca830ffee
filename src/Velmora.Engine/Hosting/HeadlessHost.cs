namespace Velmora.Engine;

/// <summary>
/// Runs the game without a window or sound device, one frame at a time with a fixed frame time.
/// Tests drive it as a player would: load a scene, press keys, click, step, read state.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(Action<EngineContext>? install = null, EngineOptions? options = null, float frameTime = 1f / 60f)
    {
        options ??= new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Headless = true;
        options.PrefsInMemory = true;
        FrameTime = frameTime;
        Context = HostSetup.Create(options, install);
    }

    public EngineContext Context { get; }
    public InputState Input => Context.Input;
    public GameTime Time => Context.Time;

    /// <summary>Unscaled seconds given to every frame.</summary>
    public float FrameTime { get; set; }

    public Scene LoadScene(string name)
    {
        Context.MakeCurrent();
        return Context.Scenes.LoadNow(name);
    }

    /// <summary>Runs whole frames; stops early when the game asks to quit.</summary>
    public void Step(int frames = 1)
    {
        Context.MakeCurrent();
        for (int i = 0; i < frames && !Context.QuitRequested; i++)
        {
            Context.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false when it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Presses a key for one frame and releases it.</summary>
    public void Tap(KeyCode key)
    {
        Input.Press(key);
        Step();
        Input.Release(key);
        Step();
    }

    /// <summary>Holds a key for a number of frames, then releases it.</summary>
    public void Hold(KeyCode key, int frames)
    {
        Input.Press(key);
        Step(frames);
        Input.Release(key);
    }

    /// <summary>A mouse click (finger 0) at a screen position in pixels from the bottom-left.</summary>
    public void Click(Vector2 position)
    {
        Input.SetMouse(position);
        Input.Press(KeyCode.Mouse0);
        Step();
        Input.Release(KeyCode.Mouse0);
        Step();
    }

    public GameObject? Find(string name)
    {
        Context.MakeCurrent();
        return GameObject.Find(name);
    }

    public void Dispose()
    {
        Context.MakeCurrent();
        Context.Dispose();
    }
}
