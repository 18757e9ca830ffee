namespace Velmora.Engine;

/// <summary>
/// A scene loading in the background. Loading bars read <see cref="Progress"/>: it climbs to 0.9
/// when the scene is built and stays there while <see cref="AllowSceneActivation"/> is false;
/// it reaches 1, and <see cref="IsDone"/> becomes true, when the scene is live. A routine can
/// yield the operation to wait for that.
/// </summary>
public sealed class AsyncOperation : YieldInstruction
{
    /// <summary>Where a built scene waits while its activation is held back.</summary>
    public const float HeldProgress = 0.9f;

    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 while queued, climbing with the build's steps to 0.9 once built, 1 once the scene is the active scene.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is live, or once the load was dropped for another one.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when another scene was loaded first and this one was thrown away.</summary>
    public bool WasDropped { get; internal set; }

    /// <summary>
    /// False holds the built scene back: the current scene keeps running until it is set to true,
    /// and the change then happens at the end of that frame.
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;

    public override bool KeepWaiting => !IsDone;

    /// <summary>The scene built and waiting for activation.</summary>
    internal Scene? Built { get; set; }

    /// <summary>The scene under construction and the build's remaining steps, while it is built.</summary>
    internal Scene? Building { get; set; }
    internal IEnumerator<float>? Steps { get; set; }

    /// <summary>The sky, ambient light and fog the scene under construction has set so far.</summary>
    internal SceneLighting? Lighting { get; set; }

    public override string ToString() => $"loading '{SceneName}' ({Progress:P0}{(IsDone ? ", done" : "")})";
}
