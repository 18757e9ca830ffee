namespace Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>
/// Touch source: every axis and button is a value the on-screen controls write. Reading or writing
/// a name nobody registered yet registers it, so the car can read "Horizontal" (0) before the
/// steering control has woken up.
/// </summary>
public sealed class KD_MobileInput : KD_VirtualInput
{
    private KD_CrossPlatformInputManager.VirtualAxis Axis(string name)
    {
        if (m_VirtualAxes.TryGetValue(name, out var axis)) return axis;
        axis = new KD_CrossPlatformInputManager.VirtualAxis(name);
        KD_CrossPlatformInputManager.RegisterVirtualAxis(axis);
        // Registration goes to the active source; keep reads working even when that is not us.
        if (!m_VirtualAxes.TryGetValue(name, out var registered)) RegisterVirtualAxis(registered = axis);
        return registered;
    }

    private KD_CrossPlatformInputManager.VirtualButton Button(string name)
    {
        if (m_VirtualButtons.TryGetValue(name, out var button)) return button;
        button = new KD_CrossPlatformInputManager.VirtualButton(name);
        KD_CrossPlatformInputManager.RegisterVirtualButton(button);
        if (!m_VirtualButtons.TryGetValue(name, out var registered)) RegisterVirtualButton(registered = button);
        return registered;
    }

    /// <summary>Touch values are already what the control wants; raw and smoothed are the same.</summary>
    public override float GetAxis(string name, bool raw) => Axis(name).GetValue;

    public override bool GetButton(string name) => Button(name).GetButton;
    public override bool GetButtonDown(string name) => Button(name).GetButtonDown;
    public override bool GetButtonUp(string name) => Button(name).GetButtonUp;

    public override void SetButtonDown(string name) => Button(name).Pressed();
    public override void SetButtonUp(string name) => Button(name).Released();

    public override void SetAxisPositive(string name) => Axis(name).Update(1f);
    public override void SetAxisNegative(string name) => Axis(name).Update(-1f);
    public override void SetAxisZero(string name) => Axis(name).Update(0f);
    public override void SetAxis(string name, float value) => Axis(name).Update(value);

    public override Vector3 MousePosition() => virtualMousePosition;
}
