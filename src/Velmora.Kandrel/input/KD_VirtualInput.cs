using Velmora.Engine;

namespace Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>
/// One source of named axes and buttons behind the input registry. The touch controls write into
/// the maps; the hardware source ignores them and asks the engine instead.
/// </summary>
public abstract class KD_VirtualInput
{
    protected readonly Dictionary<string, KD_CrossPlatformInputManager.VirtualAxis> m_VirtualAxes;
    protected readonly Dictionary<string, KD_CrossPlatformInputManager.VirtualButton> m_VirtualButtons;

    protected KD_VirtualInput()
    {
        m_VirtualAxes = new Dictionary<string, KD_CrossPlatformInputManager.VirtualAxis>(StringComparer.Ordinal);
        m_VirtualButtons = new Dictionary<string, KD_CrossPlatformInputManager.VirtualButton>(StringComparer.Ordinal);
    }

    /// <summary>Where the on-screen pointer is said to be, in pixels from the bottom-left.</summary>
    public Vector3 virtualMousePosition { get; set; }

    public bool AxisExists(string name) => m_VirtualAxes.ContainsKey(name);

    public bool ButtonExists(string name) => m_VirtualButtons.ContainsKey(name);

    /// <summary>Adds the axis; a second axis of the same name is ignored and the first one stays.</summary>
    public void RegisterVirtualAxis(KD_CrossPlatformInputManager.VirtualAxis axis)
    {
        m_VirtualAxes.TryAdd(axis.name, axis);
    }

    /// <summary>Adds the button; a second button of the same name is refused with a log line.</summary>
    public void RegisterVirtualButton(KD_CrossPlatformInputManager.VirtualButton button)
    {
        if (m_VirtualButtons.ContainsKey(button.name))
        {
            Debug.LogError("There is already a virtual button named " + button.name + " registered.");
            return;
        }
        m_VirtualButtons.Add(button.name, button);
    }

    public void UnRegisterVirtualAxis(string name)
    {
        if (string.IsNullOrEmpty(name))
            throw name is null ? new ArgumentNullException(nameof(name)) : new ArgumentException("an axis needs a name", nameof(name));
        m_VirtualAxes.Remove(name);
    }

    public void UnRegisterVirtualButton(string name)
    {
        if (name is null) return;
        m_VirtualButtons.Remove(name);
    }

    /// <summary>The registered axis of that name, or null.</summary>
    public KD_CrossPlatformInputManager.VirtualAxis? VirtualAxisReference(string name) =>
        m_VirtualAxes.GetValueOrDefault(name);

    public void SetVirtualMousePositionX(float f) => virtualMousePosition = virtualMousePosition with { X = f };
    public void SetVirtualMousePositionY(float f) => virtualMousePosition = virtualMousePosition with { Y = f };
    public void SetVirtualMousePositionZ(float f) => virtualMousePosition = virtualMousePosition with { Z = f };

    public abstract float GetAxis(string name, bool raw);
    public abstract bool GetButton(string name);
    public abstract bool GetButtonDown(string name);
    public abstract bool GetButtonUp(string name);
    public abstract void SetButtonDown(string name);
    public abstract void SetButtonUp(string name);
    public abstract void SetAxisPositive(string name);
    public abstract void SetAxisNegative(string name);
    public abstract void SetAxisZero(string name);
    public abstract void SetAxis(string name, float value);
    public abstract Vector3 MousePosition();
}
