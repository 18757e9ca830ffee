namespace Velmora.Engine;

/// <summary>
/// A service that takes part in the frame (physics, interface events, audio mixing, preference
/// commits). Systems run in the order they were added.
/// </summary>
public interface IEngineSystem
{
    /// <summary>After input is polled and before any behaviour runs (interface pointer events).</summary>
    void AfterInput() { }

    /// <summary>Once per physics step, after every behaviour's fixed update.</summary>
    void FixedStep(float stepSeconds) { }

    /// <summary>After every late update, before drawing (audio mixing, camera-facing effects).</summary>
    void AfterLateUpdate() { }

    /// <summary>At the end of the frame, after destroyed objects are removed (preference commits).</summary>
    void EndOfFrame() { }

    /// <summary>When a scene's objects are about to be removed by a scene change.</summary>
    void SceneUnloading(Scene scene) { }

    /// <summary>When the host stops.</summary>
    void Shutdown() { }
}
