using Velmora.Engine.UI;

namespace Velmora.Engine;

/// <summary>
/// Everything one running game owns: clock, log, scenes, behaviours, delayed calls, routines,
/// input and the services the subsystems add. A host creates one and makes it current on its
/// thread; a test creates a fresh one, so nothing leaks between runs through statics.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? current;

    // Follows the game's work onto the threads and tasks it starts (the ads SDK's callbacks), so
    // the thread-safe services still find their game there.
    private static readonly AsyncLocal<EngineContext?> owner = new();

    private readonly ComponentList updates = new(static c => ref c.updateSlot);
    private readonly ComponentList fixedUpdates = new(static c => ref c.fixedSlot);
    private readonly ComponentList lateUpdates = new(static c => ref c.lateSlot);
    private readonly List<Component> pendingStarts = new(64);
    private readonly List<EngineObject> destroyQueue = new(32);
    private readonly List<(EngineObject target, double due)> delayedDestroys = new(16);
    private readonly List<IEngineSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly object servicesGate = new();

    public EngineContext(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();

        Log = new GameLog(Options.LogPath, Options.LogToStandardError) { Listener = Options.LogListener };
        Random = new GameRandom(Options.RandomSeed);
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Input = new InputState();
        Scenes = new SceneService(this);
        current = this;
        owner.Value = this;
        // The frame's own systems, made in the order the frame calls them.
        Physics = Keep(new PhysicsWorld(this));
        Interface = Keep(new EventSystem(this));
        Audio = Keep(new AudioSystem(this));
        Preferences = Keep(PreferenceStore.For(this));
    }

    /// <summary>The game running on this thread, if any.</summary>
    public static EngineContext? Current => current;

    /// <summary>
    /// The game this code runs for: the current one on the game's thread, or, on a thread or task
    /// that the game started (ads SDK callbacks), the game that started it. Only for the services
    /// that are safe from any thread (the log, analytics); scenes and objects stay on the main thread.
    /// </summary>
    public static EngineContext? Owner => current ?? owner.Value;

    public static EngineContext Require() =>
        current ?? throw new InvalidOperationException("no game is running on this thread: start a host first");

    /// <summary>Makes this context the current one on the calling thread (hosts and tests only).</summary>
    public void MakeCurrent()
    {
        current = this;
        owner.Value = this;
    }

    public EngineOptions Options { get; }
    public GameTime Time { get; } = new();
    public GameLog Log { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public SceneService Scenes { get; }

    /// <summary>Rigid bodies, colliders, wheels and rays; stepped after every fixed update.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Canvases and pointer events; run before any behaviour sees the frame.</summary>
    public EventSystem Interface { get; }

    /// <summary>The mixer; renders the frame's sound after every late update.</summary>
    public AudioSystem Audio { get; }

    /// <summary>Settings and progress; the frame's writes are committed at its end.</summary>
    public PreferenceStore Preferences { get; }

    internal Scheduler Scheduler { get; }
    internal RoutineRunner Routines { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>Set by <see cref="Application.Quit"/>; the host stops after the frame.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>The first reason the game's data could not be used; the host stops and reports it.</summary>
    public GameDataException? Failure { get; private set; }

    /// <summary>
    /// Stops the game after this frame because its data cannot be used. Only the first failure is
    /// kept and logged, so a scene full of cars reading one broken catalogue says it once.
    /// </summary>
    public void Fail(GameDataException failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        QuitRequested = true;
        if (Failure is not null) return;
        Failure = failure;
        Log.Write(LogLevel.Error, failure.Message);
    }

    /// <summary>Hosts call this between frames: the failure, if any, leaves the host for the app to report.</summary>
    public void ThrowIfFailed()
    {
        if (Failure is { } failure) throw failure;
    }

    public int PendingDelayedCalls => Scheduler.Count;
    public int RunningRoutines => Routines.Count;

    // Services and systems.

    /// <summary>The service of a type, made on first use. Safe from any thread for services that are not systems (systems are made on the main thread).</summary>
    public T GetService<T>(Func<EngineContext, T> create) where T : class
    {
        lock (servicesGate)
        {
            if (services.TryGetValue(typeof(T), out var found)) return (T)found;
            var made = create(this);
            services[typeof(T)] = made;
            if (made is IEngineSystem system) systems.Add(system);
            return made;
        }
    }

    public T? FindService<T>() where T : class
    {
        lock (servicesGate) return services.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }

    private T Keep<T>(T service) where T : class
    {
        lock (servicesGate) services[typeof(T)] = service;
        return service;
    }

    public void AddSystem(IEngineSystem system)
    {
        if (!systems.Contains(system)) systems.Add(system);
    }

    // The frame.

    /// <summary>
    /// Runs one whole frame in the order written here. <paramref name="rawDeltaSeconds"/> is the
    /// unscaled frame time; <paramref name="draw"/> is the host's drawing (and sound output),
    /// after every late update and before destroyed objects go.
    /// </summary>
    public void Frame(float rawDeltaSeconds, Action? draw = null)
    {
        var profile = Profile;
        profile?.Begin();
        if (FrameTap is { } tap) rawDeltaSeconds = tap.BeforeFrame(rawDeltaSeconds);
        AdvanceClock(rawDeltaSeconds);

        Input.BeginFrame(Time.UnscaledDeltaTime);
        // Pointers over a widget are the interface's before any behaviour asks.
        Interface.AfterInput();
        for (int i = 0; i < systems.Count; i++) systems[i].AfterInput();
        profile?.End(FramePhase.Input);

        RunPendingStarts();
        profile?.End(FramePhase.Starts);
        int steps = 0;
        while (FixedStepDue(ref steps)) FixedStep();
        DropStepsPastTheLimit();
        if (profile is not null)
        {
            profile.LastSteps = steps;
            profile.End(FramePhase.FixedSteps);
        }

        RunPendingStarts();
        RunList(updates, static c => c.Update());
        profile?.End(FramePhase.Updates);
        Scheduler.RunDue();
        RunDelayedDestroys();
        Routines.RunDue();
        profile?.End(FramePhase.DelayedCalls);
        RunList(lateUpdates, static c => c.LateUpdate());
        profile?.End(FramePhase.LateUpdates);
        Audio.MixFrame();
        for (int i = 0; i < systems.Count; i++) systems[i].AfterLateUpdate();
        profile?.End(FramePhase.Mix);

        draw?.Invoke();
        profile?.End(FramePhase.Drawing);

        Routines.RunEndOfFrame();
        FlushDestroyed();
        Preferences.Commit();
        for (int i = 0; i < systems.Count; i++) systems[i].EndOfFrame();
        Scenes.ApplyPendingLoad();
        profile?.End(FramePhase.EndOfFrame);
    }

    /// <summary>Sees (or replaces) each frame's time and the host's input before the frame uses them: a replay's recorder or player.</summary>
    public IFrameTap? FrameTap { get; set; }

    /// <summary>Set while something wants each frame's phases timed (the inspector); null costs nothing.</summary>
    public FrameProfile? Profile { get; set; }

    private void AdvanceClock(float rawDeltaSeconds)
    {
        var time = Time;
        float dt = MathF.Max(0f, rawDeltaSeconds);
        if (dt > time.MaximumDeltaTime)
        {
            time.DroppedTime += dt - time.MaximumDeltaTime;
            dt = time.MaximumDeltaTime;
        }
        time.UnscaledDeltaTime = dt;
        time.FrameDeltaTime = dt * time.TimeScale;
        time.FrameCount++;
        time.UnscaledTime += dt;
        time.FrameTime += time.FrameDeltaTime;
        time.accumulator += time.FrameDeltaTime;
    }

    /// <summary>Whether another fixed step falls due this frame; takes its time from the accumulator.</summary>
    private bool FixedStepDue(ref int steps)
    {
        var time = Time;
        if (time.accumulator < time.FixedDeltaTime - 1e-6f || steps >= time.MaximumStepsPerFrame) return false;
        time.accumulator -= time.FixedDeltaTime;
        steps++;
        return true;
    }

    /// <summary>The step limit was hit: drop whole steps rather than spiral.</summary>
    private void DropStepsPastTheLimit()
    {
        var time = Time;
        if (time.accumulator < time.FixedDeltaTime) return;
        float drop = time.accumulator - time.accumulator % time.FixedDeltaTime;
        time.accumulator -= drop;
        time.DroppedTime += time.TimeScale > 0f ? drop / time.TimeScale : 0f;
    }

    private void FixedStep()
    {
        var time = Time;
        // A behaviour made by the last step's callbacks starts before its first fixed update.
        RunPendingStarts();
        time.InFixedStep = true;
        time.FixedTime += time.FixedDeltaTime;
        RunList(fixedUpdates, static c => c.FixedUpdate());
        Physics.Step(time.FixedDeltaTime);
        for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(time.FixedDeltaTime);
        time.InFixedStep = false;
    }
    private void RunList(ComponentList list, Action<Component> call)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.started || c.destroyed) continue;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                ReportException(e, c, "frame");
            }
        }
        list.Compact();
    }

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            c.pendingStart = false;
            if (c.started || c.destroyed || !c.enabledCalled) continue;
            c.started = true;
            try
            {
                c.Start();
            }
            catch (Exception e)
            {
                ReportException(e, c, "start");
            }
        }
        pendingStarts.Clear();
    }

    internal void ReportException(Exception e, Component c, string where)
    {
        if (e is GameDataException data)
        {
            Fail(data);
            return;
        }
        Log.Write(LogLevel.Error, $"{c.GetType().Name} on '{(c.GameObject is null ? "?" : c.GameObject.Name)}' failed in {where}: {e}");
        if (Options.RethrowExceptions)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }

    internal void Invoke(Behaviour target, Action<Behaviour, object?> call, object? argument, string method)
    {
        try
        {
            call(target, argument);
        }
        catch (Exception e)
        {
            ReportException(e, target, method);
        }
    }

    // Lifecycle.

    internal void ComponentAdded(Component c)
    {
        var obj = c.GameObject;
        if (obj.scene is null || obj.scene.building || !obj.activeInHierarchy) return;
        Awaken(c);
        if (c.Enabled) EnableComponent(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        var obj = c.GameObject;
        if (obj.scene is null || obj.scene.building || !obj.activeInHierarchy || !c.awakened) return;
        if (c.Enabled) EnableComponent(c);
        else DisableComponent(c);
    }

    /// <summary>An object became active in the hierarchy: wake and enable its components.</summary>
    internal void ObjectActivated(GameObject obj)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            Awaken(c);
            if (c.Enabled && obj.activeInHierarchy) EnableComponent(c);
        }
    }

    internal void ObjectDeactivated(GameObject obj)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++) DisableComponent(list[i]);
        Routines.StopAllOn(obj);
    }

    /// <summary>Wakes every active object of a freshly built scene, in the order they were made.</summary>
    internal void AwakenScene(Scene scene)
    {
        var objects = scene.objects.ToArray();
        foreach (var obj in objects) obj.activeInHierarchy = false;
        foreach (var obj in objects)
            if (obj.Transform.Parent is null) obj.RefreshActive();
    }

    private void Awaken(Component c)
    {
        if (c.awakened) return;
        c.awakened = true;
        // Its type is looked at now, so a component first switched on mid-game (a driver at the
        // green light) finds it known.
        _ = ComponentTypeInfo.Of(c.GetType());
        try
        {
            c.Awake();
        }
        catch (Exception e)
        {
            ReportException(e, c, "awake");
        }
    }

    private void EnableComponent(Component c)
    {
        if (c.enabledCalled || c.destroyed || c is Transform) return;
        c.enabledCalled = true;
        var info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasUpdate) updates.Add(c);
        if (info.HasFixedUpdate) fixedUpdates.Add(c);
        if (info.HasLateUpdate) lateUpdates.Add(c);
        if (!c.started && !c.pendingStart)
        {
            c.pendingStart = true;
            pendingStarts.Add(c);
        }
        try
        {
            c.OnEnable();
        }
        catch (Exception e)
        {
            ReportException(e, c, "enable");
        }
    }

    private void DisableComponent(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
        try
        {
            c.OnDisable();
        }
        catch (Exception e)
        {
            ReportException(e, c, "disable");
        }
    }

    // Destruction.

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed || obj is Transform) return;
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.FrameTime + delay));
            return;
        }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    private void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        double now = Time.FrameTime;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = delayedDestroys[i];
            if (target.destroyed) delayedDestroys.RemoveAt(i);
            else if (due <= now + 1e-6)
            {
                delayedDestroys.RemoveAt(i);
                Destroy(target, 0f);
            }
        }
    }

    internal void FlushDestroyed()
    {
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case { destroyed: true }:
                return;
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform:
                return;
            case Component c:
                DestroyComponent(c);
                c.GameObject.Detach(c);
                break;
            default:
                obj.destroyed = true;
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        // Children go first so that a parent's OnDestroy still finds nothing half-removed above it.
        foreach (var child in go.Transform.children.ToArray()) DestroyObject(child.GameObject);
        if (go.activeInHierarchy && go.scene is not null && !go.scene.building) ObjectDeactivated(go);
        go.activeInHierarchy = false;
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        go.destroyed = true;
        go.Transform.Parent?.children.Remove(go.Transform);
        go.scene?.Remove(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        DisableComponent(c);
        if (c is Behaviour b) Routines.StopAll(b);
        bool wasAwake = c.awakened;
        c.destroyed = true;
        if (!wasAwake) return;
        try
        {
            c.OnDestroy();
        }
        catch (Exception e)
        {
            ReportException(e, c, "destroy");
        }
    }

    /// <summary>Removes every object of a scene at once (scene changes and shutdown).</summary>
    internal void DestroySceneObjects(Scene scene)
    {
        Interface.SceneUnloading(scene);
        foreach (var system in systems) system.SceneUnloading(scene);
        foreach (var obj in scene.objects.ToArray())
            if (obj.Transform.Parent is null) DestroyObject(obj);
        destroyQueue.RemoveAll(static o => o.destroyed);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var scene in Scenes.LoadedScenes.ToArray()) DestroySceneObjects(scene);
        ShutDown(Physics, Physics.Dispose);
        ShutDown(Audio, Audio.CloseRecorder);
        // Last, so what the other systems wrote on their way out is saved too.
        foreach (var system in systems) ShutDown(system, system.Shutdown);
        ShutDown(Preferences, Preferences.Commit);
        Scheduler.Clear();
        Routines.Clear();
        foreach (var service in services.Values)
            if (service is IDisposable d && service is not IEngineSystem) d.Dispose();
        Log.Dispose();
        if (current == this) current = null;
        if (owner.Value == this) owner.Value = null;
    }

    private void ShutDown(object system, Action shutdown)
    {
        try
        {
            shutdown();
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"{system.GetType().Name} failed to shut down: {e.Message}");
        }
    }
}
