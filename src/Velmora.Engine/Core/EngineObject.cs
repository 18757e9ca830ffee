namespace Velmora.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object keeps its C# identity but reads as
/// missing: <c>if (target)</c> is false once it is gone, whoever still holds a reference to it.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    public abstract string Name { get; set; }

    /// <summary>True once the object has been removed (at the end of the frame of its Destroy, or at once).</summary>
    public bool IsDestroyed => destroyed;

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Removes the object at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => EngineContext.Require().Destroy(obj, delay);

    /// <summary>Removes the object now; it reads as missing as soon as this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj) => EngineContext.Require().DestroyNow(obj);

    /// <summary>Keeps a root object (and its children) alive when another scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => EngineContext.Require().Scenes.KeepAcrossLoads(obj);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The game's "if it still exists" check, readable in conditions with other terms.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && !obj.destroyed;
}
