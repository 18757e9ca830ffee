using Velmora.Engine;
using Velmora.Engine.UI;
using static Velmora.Kandrel.CrossPlatformInput.PlatformSpecific.KD_CrossPlatformInputManager;

namespace Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>
/// A knob dragged about its resting place: its offset, up to <see cref="MovementRange"/> screen
/// units, is the horizontal and vertical axes. It sits on the knob itself.
/// </summary>
public class KD_Joystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public enum AxisOption { Both = 0, OnlyHorizontal = 1, OnlyVertical = 2 }

    public int MovementRange = 100;
    public AxisOption axesToUse = AxisOption.Both;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    [NotCloned] public Vector3 m_StartPos;
    [NotCloned] public bool m_UseX, m_UseY;
    [NotCloned] public VirtualAxis? m_HorizontalVirtualAxis, m_VerticalVirtualAxis;

    public override void Start()
    {
        m_StartPos = Transform.Position;
        m_UseX = axesToUse is AxisOption.Both or AxisOption.OnlyHorizontal;
        m_UseY = axesToUse is AxisOption.Both or AxisOption.OnlyVertical;
        if (m_UseX) m_HorizontalVirtualAxis = TouchAxes.Take(horizontalAxisName);
        if (m_UseY) m_VerticalVirtualAxis = TouchAxes.Take(verticalAxisName);
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Whole screen units, as the finger's offset is counted.
        int dx = m_UseX ? (int)(eventData.Position.X - m_StartPos.X) : 0;
        int dy = m_UseY ? (int)(eventData.Position.Y - m_StartPos.Y) : 0;
        var offset = new Vector2(dx, dy);
        if (offset.Length() > MovementRange) offset = Vector2.Normalize(offset) * MovementRange;
        Transform.Position = m_StartPos + new Vector3(offset, 0f);
        Write(offset / MovementRange);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Transform.Position = m_StartPos;
        Write(Vector2.Zero);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public override void OnDisable()
    {
        if (m_UseX) m_HorizontalVirtualAxis?.Remove();
        if (m_UseY) m_VerticalVirtualAxis?.Remove();
    }

    private void Write(Vector2 value)
    {
        if (m_UseX) m_HorizontalVirtualAxis?.Update(value.X);
        if (m_UseY) m_VerticalVirtualAxis?.Update(value.Y);
    }
}

/// <summary>How the on-screen controls come by the axes they write.</summary>
internal static class TouchAxes
{
    /// <summary>The registry's axis of that name, or a new one registered under it.</summary>
    public static VirtualAxis Take(string name)
    {
        if (AxisExists(name) && VirtualAxisReference(name) is { } existing) return existing;
        return Fresh(name);
    }

    /// <summary>
    /// Always a new axis. If the name is taken the registry keeps the old one, and this control
    /// then writes to an axis nobody reads, as the touch pad and the tilt control do.
    /// </summary>
    public static VirtualAxis Fresh(string name)
    {
        var axis = new VirtualAxis(name);
        RegisterVirtualAxis(axis);
        return axis;
    }
}
