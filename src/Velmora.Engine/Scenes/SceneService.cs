namespace Velmora.Engine;

/// <summary>
/// Scene loading for one game: the active scene, the scene that keeps objects across loads, and
/// changes requested during a frame, which happen at its end.
/// </summary>
public sealed class SceneService
{
    private readonly EngineContext context;
    private readonly List<Scene> loaded = new();
    private Scene? persistent;
    private string? pendingLoad;
    private Scene? building;
    private readonly List<AsyncOperation> backgroundLoads = new();

    internal SceneService(EngineContext context)
    {
        this.context = context;
        Active = new Scene(context, "Untitled", -1);
        loaded.Add(Active);
    }

    public SceneRegistry Registry { get; } = new();
    public Scene Active { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>The same scenes as a list, for walks that run every frame without boxing an enumerator.</summary>
    internal List<Scene> Loaded => loaded;

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a background load is queued, so the game can show its progress.</summary>
    public event Action<AsyncOperation>? LoadStarted;

    public string? PendingLoad => pendingLoad;

    /// <summary>Where an object made now belongs: the scene being built, else the active scene.</summary>
    internal Scene SceneForNewObjects => building ?? Active;

    internal void AdoptNewObject(GameObject obj) => SceneForNewObjects.Add(obj);

    /// <summary>Background loads not yet live, oldest first; only the first one advances.</summary>
    public IReadOnlyList<AsyncOperation> BackgroundLoads => backgroundLoads;

    /// <summary>Loads the scene at the end of this frame; the current scene's objects go, kept ones stay.</summary>
    public void Load(string name)
    {
        if (!Registry.Contains(name))
        {
            context.Log.Write(LogLevel.Error, $"scene '{name}' cannot be loaded: no scene of that name is in the game");
            return;
        }
        pendingLoad = name;
    }

    public void Load(int buildIndex)
    {
        var name = NameForBuildIndex(buildIndex);
        if (name is not null) pendingLoad = name;
    }

    /// <summary>
    /// Starts building the scene in the background: it is built at the end of this frame and goes
    /// live at the end of the first frame in which its activation is allowed. Null when the game
    /// has no such scene.
    /// </summary>
    public AsyncOperation? LoadAsync(string name)
    {
        if (!Registry.Contains(name))
        {
            context.Log.Write(LogLevel.Error, $"scene '{name}' cannot be loaded: no scene of that name is in the game");
            return null;
        }
        var operation = new AsyncOperation(name);
        backgroundLoads.Add(operation);
        LoadStarted?.Invoke(operation);
        return operation;
    }

    public AsyncOperation? LoadAsync(int buildIndex)
    {
        var name = NameForBuildIndex(buildIndex);
        return name is null ? null : LoadAsync(name);
    }

    private string? NameForBuildIndex(int buildIndex)
    {
        var name = Registry.NameAt(buildIndex);
        if (name is null)
            context.Log.Write(LogLevel.Error, $"scene number {buildIndex} cannot be loaded: the build has {Registry.BuildOrder.Count} scenes");
        else if (!Registry.Contains(name))
        {
            context.Log.Write(LogLevel.Error, $"scene number {buildIndex} (\"{name}\") cannot be loaded: it is not in this build yet");
            return null;
        }
        return name;
    }

    /// <summary>The end of the frame: an immediate load wins; otherwise the oldest background load advances.</summary>
    internal void ApplyPendingLoad()
    {
        if (pendingLoad is not null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            LoadNow(name);
            return;
        }
        if (backgroundLoads.Count == 0) return;
        var operation = backgroundLoads[0];
        if (operation.Built is null)
        {
            // One step a frame: the frames between draw the loading bar.
            var scene = operation.Building ??= new Scene(context, operation.SceneName, Registry.BuildIndexOf(operation.SceneName)) { IsLoaded = false };
            operation.Steps ??= Registry.BuilderOf(operation.SceneName)!(scene).GetEnumerator();
            if (BackgroundStep(operation, scene))
            {
                operation.Progress = AsyncOperation.HeldProgress * Math.Clamp(operation.Steps.Current, 0f, 1f);
                return;
            }
            operation.Steps.Dispose();
            operation.Steps = null;
            operation.Building = null;
            operation.Built = scene;
            operation.Progress = AsyncOperation.HeldProgress;
        }
        if (!operation.AllowSceneActivation) return;
        backgroundLoads.RemoveAt(0);
        UnloadActive();
        if (operation.Lighting is { } lighting) RenderSettings.Of(context).CopyFrom(lighting);
        FinishLoad(operation.Built);
        operation.Built = null;
        operation.Progress = 1f;
        operation.IsDone = true;
    }

    // One step of a background build. It sets up its lighting on its own copy, from the defaults
    // as a scene loaded at once does, while the scene on screen keeps showing its own.
    private bool BackgroundStep(AsyncOperation operation, Scene scene)
    {
        var live = RenderSettings.Of(context);
        var shown = live.Copy();
        if (operation.Lighting is { } building) live.CopyFrom(building);
        else live.Reset();
        try
        {
            return TryBuildStep(scene, operation.Steps!);
        }
        finally
        {
            operation.Lighting = live.Copy();
            live.CopyFrom(shown);
        }
    }

    /// <summary>Replaces the active scene at once (hosts, tests, and the end of a frame).</summary>
    public Scene LoadNow(string name)
    {
        var builder = Registry.BuilderOf(name)
            ?? throw new ArgumentException($"scene '{name}' is not in the game", nameof(name));
        DropBackgroundLoads(name);
        UnloadActive();
        var scene = new Scene(context, name, Registry.BuildIndexOf(name)) { IsLoaded = false };
        using (var steps = builder(scene).GetEnumerator())
            while (TryBuildStep(scene, steps)) { }
        return FinishLoad(scene);
    }

    /// <summary>
    /// One step of a build, false once there are no more. A broken scene is a log line and
    /// whatever was built, not a crash of the whole game; bad game data stops the game.
    /// </summary>
    private bool TryBuildStep(Scene scene, IEnumerator<float> steps)
    {
        try
        {
            return BuildStep(scene, steps);
        }
        catch (GameDataException e)
        {
            context.Fail(e);
        }
        catch (Exception e) when (!context.Options.RethrowExceptions)
        {
            context.Log.Write(LogLevel.Error, $"scene '{scene.Name}' could not be built completely: {e}");
        }
        return false;
    }

    /// <summary>A scene loaded at once supersedes every background load still waiting.</summary>
    private void DropBackgroundLoads(string loadedInstead)
    {
        foreach (var operation in backgroundLoads)
        {
            context.Log.Write(LogLevel.Warning, $"the background load of scene '{operation.SceneName}' was dropped: '{loadedInstead}' was loaded first");
            operation.Steps?.Dispose();
            operation.Steps = null;
            if ((operation.Built ?? operation.Building) is { } built)
            {
                // Built (or half built) but never woken: its objects go without any lifecycle call.
                foreach (var obj in built.objects) obj.activeInHierarchy = false;
                context.DestroySceneObjects(built);
                operation.Built = null;
                operation.Building = null;
            }
            operation.WasDropped = true;
            operation.IsDone = true;
        }
        backgroundLoads.Clear();
    }

    private void UnloadActive()
    {
        var old = Active;
        context.DestroySceneObjects(old);
        old.IsLoaded = false;
        loaded.Remove(old);
    }

    /// <summary>Runs the build's next step with new objects going into the scene; false once it has no more.</summary>
    private bool BuildStep(Scene scene, IEnumerator<float> steps)
    {
        scene.building = true;
        building = scene;
        try
        {
            return steps.MoveNext();
        }
        finally
        {
            building = null;
            scene.building = false;
        }
    }

    internal Scene FinishLoad(Scene scene)
    {
        Active = scene;
        scene.IsLoaded = true;
        loaded.Insert(0, scene);
        context.Time.LevelLoadTime = context.Time.FrameTime;
        context.AwakenScene(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void KeepAcrossLoads(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.destroyed) return;
        var root = go.Transform.Root.GameObject;
        if (persistent is null)
        {
            persistent = new Scene(context, "DontDestroyOnLoad", -1);
            loaded.Add(persistent);
        }
        MoveSubtree(root, persistent);
    }

    /// <summary>Moves an object and everything below it into another scene (or out of every scene).</summary>
    internal static void MoveSubtree(GameObject obj, Scene? target)
    {
        if (obj.scene == target) return;
        obj.scene?.Remove(obj);
        if (target is not null) target.Add(obj);
        else obj.scene = null;
        foreach (var child in obj.Transform.children) MoveSubtree(child.GameObject, target);
    }
}

/// <summary>Scene loading for the running game.</summary>
public static class SceneManager
{
    private static SceneService Service => EngineContext.Require().Scenes;
    public static void LoadScene(string name) => Service.Load(name);
    public static void LoadScene(int buildIndex) => Service.Load(buildIndex);
    public static AsyncOperation? LoadSceneAsync(string name) => Service.LoadAsync(name);
    public static AsyncOperation? LoadSceneAsync(int buildIndex) => Service.LoadAsync(buildIndex);
    public static Scene GetActiveScene() => Service.Active;
    public static int SceneCountInBuildSettings => Service.Registry.BuildOrder.Count;
}
