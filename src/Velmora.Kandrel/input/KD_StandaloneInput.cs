using Velmora.Engine;

namespace Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>
/// Keyboard and gamepad source: every read goes to the engine's named axes and buttons. Writing is
/// a mistake in the caller (a touch control left in a desktop scene), so it fails loudly.
/// </summary>
public sealed class KD_StandaloneInput : KD_VirtualInput
{
    public const string WriteRefused =
        " This is not possible to be called for standalone input. Please check your platform and code where this is called";

    /// <summary>
    /// The engine's axis of that name. A name the engine knows only as a button ("Emergency
    /// Brake" is Space or a pad button) reads 1 while held and 0 otherwise, so the handbrake works.
    /// </summary>
    public override float GetAxis(string name, bool raw)
    {
        var engine = EngineContext.Require().Input;
        if (!engine.HasAxis(name) && engine.HasButton(name)) return engine.GetButton(name) ? 1f : 0f;
        return raw ? engine.GetAxisRaw(name) : engine.GetAxis(name);
    }

    public override bool GetButton(string name) => Input.GetButton(name);
    public override bool GetButtonDown(string name) => Input.GetButtonDown(name);
    public override bool GetButtonUp(string name) => Input.GetButtonUp(name);

    public override void SetButtonDown(string name) => throw new InvalidOperationException(WriteRefused);
    public override void SetButtonUp(string name) => throw new InvalidOperationException(WriteRefused);
    public override void SetAxisPositive(string name) => throw new InvalidOperationException(WriteRefused);
    public override void SetAxisNegative(string name) => throw new InvalidOperationException(WriteRefused);
    public override void SetAxisZero(string name) => throw new InvalidOperationException(WriteRefused);
    public override void SetAxis(string name, float value) => throw new InvalidOperationException(WriteRefused);

    public override Vector3 MousePosition() => new(Input.MousePosition, 0f);
}
