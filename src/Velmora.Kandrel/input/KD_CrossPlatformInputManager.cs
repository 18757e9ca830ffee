using Velmora.Engine;

namespace Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>
/// The game's one door to player input: axes and buttons by name, from the keyboard and gamepad
/// or from the on-screen controls, chosen once when the registry is first used. The registry
/// belongs to the running game (one per process in the real game, a fresh one per test host), so
/// registrations survive scene changes but never leak from one test into another.
/// Main thread only.
/// </summary>
public static class KD_CrossPlatformInputManager
{
    public enum ActiveInputMethod
    {
        Hardware = 0,
        Touch = 1,
    }

    /// <summary>The source every read and write goes to.</summary>
    public static KD_VirtualInput activeInput => Registry.active;

    public static KD_MobileInput s_TouchInput => Registry.touch;

    public static KD_StandaloneInput s_HardwareInput => Registry.hardware;

    private static State Registry => EngineContext.Require().GetService(static _ => new State());

    public static void SwitchActiveInputMethod(ActiveInputMethod activeInputMethod)
    {
        var state = Registry;
        switch (activeInputMethod)
        {
            case ActiveInputMethod.Hardware:
                state.active = state.hardware;
                break;
            case ActiveInputMethod.Touch:
                state.active = state.touch;
                break;
        }
    }

    public static bool AxisExists(string name) => activeInput.AxisExists(name);

    public static bool ButtonExists(string name) => activeInput.ButtonExists(name);

    public static void RegisterVirtualAxis(VirtualAxis axis) => activeInput.RegisterVirtualAxis(axis);

    public static void RegisterVirtualButton(VirtualButton button) => activeInput.RegisterVirtualButton(button);

    public static void UnRegisterVirtualAxis(string name)
    {
        if (string.IsNullOrEmpty(name))
            throw name is null ? new ArgumentNullException(nameof(name)) : new ArgumentException("an axis needs a name", nameof(name));
        activeInput.UnRegisterVirtualAxis(name);
    }

    public static void UnRegisterVirtualButton(string name) => activeInput.UnRegisterVirtualButton(name);

    public static VirtualAxis? VirtualAxisReference(string name) => activeInput.VirtualAxisReference(name);

    /// <summary>The smoothed value, -1..1.</summary>
    public static float GetAxis(string name) => GetAxis(name, false);

    /// <summary>The unsmoothed value, -1..1.</summary>
    public static float GetAxisRaw(string name) => GetAxis(name, true);

    public static float GetAxis(string name, bool raw) => activeInput.GetAxis(name, raw);

    public static bool GetButton(string name) => activeInput.GetButton(name);

    /// <summary>True during the frame after the one in which the button went down.</summary>
    public static bool GetButtonDown(string name) => activeInput.GetButtonDown(name);

    /// <summary>True during the frame after the one in which the button was let go.</summary>
    public static bool GetButtonUp(string name) => activeInput.GetButtonUp(name);

    public static void SetButtonDown(string name) => activeInput.SetButtonDown(name);
    public static void SetButtonUp(string name) => activeInput.SetButtonUp(name);
    public static void SetAxisPositive(string name) => activeInput.SetAxisPositive(name);
    public static void SetAxisNegative(string name) => activeInput.SetAxisNegative(name);
    public static void SetAxisZero(string name) => activeInput.SetAxisZero(name);
    public static void SetAxis(string name, float value) => activeInput.SetAxis(name, value);

    /// <summary>The pointer in pixels from the bottom-left (the virtual pointer with touch input).</summary>
    public static Vector3 mousePosition => activeInput.MousePosition();

    public static void SetVirtualMousePositionX(float f) => activeInput.SetVirtualMousePositionX(f);
    public static void SetVirtualMousePositionY(float f) => activeInput.SetVirtualMousePositionY(f);
    public static void SetVirtualMousePositionZ(float f) => activeInput.SetVirtualMousePositionZ(f);

    /// <summary>Whether the player chose the on-screen controls; read once, when the registry starts.</summary>
    private static bool TouchControlsChosen() => KD_InputChoice.UseMobileController();

    private sealed class State
    {
        public readonly KD_MobileInput touch = new();
        public readonly KD_StandaloneInput hardware = new();
        public KD_VirtualInput active;

        public State() => active = TouchControlsChosen() ? touch : hardware;
    }

    /// <summary>A named axis written by an on-screen control.</summary>
    public sealed class VirtualAxis
    {
        public float m_Value;

        public VirtualAxis(string name) : this(name, true)
        {
        }

        public VirtualAxis(string name, bool matchToInputSettings)
        {
            this.name = name;
            matchWithInputManager = matchToInputSettings;
        }

        public string name { get; private set; }

        public bool matchWithInputManager { get; private set; }

        /// <summary>Takes the axis out of the registry; the control that owns it calls this when disabled.</summary>
        public void Remove() => UnRegisterVirtualAxis(name);

        public void Update(float value) => m_Value = value;

        public float GetValue => m_Value;

        public float GetValueRaw => m_Value;
    }

    /// <summary>
    /// A named button written by an on-screen control. Presses and releases are stamped with the
    /// frame they happened in and read as edges in the frame after, like the engine's own keys.
    /// </summary>
    public sealed class VirtualButton
    {
        public int m_LastPressedFrame = -5;
        public int m_ReleasedFrame = -5;
        public bool m_Pressed;

        public VirtualButton(string name) : this(name, true)
        {
        }

        public VirtualButton(string name, bool matchToInputSettings)
        {
            this.name = name;
            matchWithInputManager = matchToInputSettings;
        }

        public string name { get; private set; }

        public bool matchWithInputManager { get; private set; }

        /// <summary>A press while already held changes nothing, so a second finger does not re-trigger.</summary>
        public void Pressed()
        {
            if (m_Pressed) return;
            m_Pressed = true;
            m_LastPressedFrame = Time.FrameCount;
        }

        public void Released()
        {
            m_Pressed = false;
            m_ReleasedFrame = Time.FrameCount;
        }

        public void Remove() => UnRegisterVirtualButton(name);

        public bool GetButton => m_Pressed;

        public bool GetButtonDown => m_LastPressedFrame - Time.FrameCount == -1;

        public bool GetButtonUp => m_ReleasedFrame == Time.FrameCount - 1;
    }
}
