namespace Velmora.Engine;

/// <summary>
/// A service added to a running game that takes part in the frame (the player car's odometer, the scene's
/// lighting). At each phase these run after the engine's own system for that phase (physics,
/// interface events, the mixer, preference commits), in the order they were added.
/// </summary>
public interface IEngineSystem
{
    /// <summary>After input is polled and the interface has had its pointer events, before any behaviour runs.</summary>
    void AfterInput() { }

    /// <summary>Once per physics step, after every behaviour's fixed update and the physics step.</summary>
    void FixedStep(float stepSeconds) { }

    /// <summary>After every late update and the mix, before drawing.</summary>
    void AfterLateUpdate() { }

    /// <summary>At the end of the frame, after destroyed objects are removed and preferences committed.</summary>
    void EndOfFrame() { }

    /// <summary>When a scene's objects are about to be removed by a scene change.</summary>
    void SceneUnloading(Scene scene) { }

    /// <summary>When the host stops.</summary>
    void Shutdown() { }
}
