/*
 * Turns one finger on the pad into a direction written to up to two virtual axes. OnPointerDown
 * remembers which finger to follow, Update polls that touch each frame and writes its direction
 * from m_Center, and OnPointerUp ends the drag and zeroes the axes. The control style decides
 * where m_Center comes from.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using static Velmora.Kandrel.CrossPlatformInput.PlatformSpecific.KD_CrossPlatformInputManager;

namespace Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>
/// An area of the screen to steer on: the direction of the finger from a centre (the pad's own,
/// where the finger landed, or where it was last frame) is the axes, always at full length.
/// </summary>
public class KD_TouchPad : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum AxisOption { Both = 0, OnlyHorizontal = 1, OnlyVertical = 2 }

    public enum ControlStyle { Absolute = 0, Relative = 1, Swipe = 2 }

    public AxisOption axesToUse = AxisOption.Both;
    public ControlStyle controlStyle = ControlStyle.Absolute;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";
    public float Xsensitivity = 1f;
    public float Ysensitivity = 1f;

    [NotCloned] public Vector3 m_StartPos;
    [NotCloned] public Vector2 m_PreviousDelta;
    [NotCloned] public Vector3 m_JoytickOutput;
    [NotCloned] public bool m_UseX, m_UseY;
    [NotCloned] public VirtualAxis? m_HorizontalVirtualAxis, m_VerticalVirtualAxis;
    [NotCloned] public bool m_Dragging;
    /// <summary>
    /// The followed finger, used as an index into the engine's touches; -1 means none.
    /// </summary>
    [NotCloned] public int m_Id = -1;
    [NotCloned] public Vector2 m_PreviousTouchPos;
    [NotCloned] public Vector3 m_Center;
    [NotCloned] public Image? m_Image;

    public override void OnEnable()
    {
        m_UseX = axesToUse is AxisOption.Both or AxisOption.OnlyHorizontal;
        m_UseY = axesToUse is AxisOption.Both or AxisOption.OnlyVertical;
        if (m_UseX) m_HorizontalVirtualAxis = TouchAxes.Fresh(horizontalAxisName);
        if (m_UseY) m_VerticalVirtualAxis = TouchAxes.Fresh(verticalAxisName);
        m_Image = GetComponent<Image>();
        // Read once per enable, so in Absolute style a pad that moves while enabled is still
        // measured from its old place.
        m_Center = m_Image is not null ? m_Image.Transform.Position : Transform.Position;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        m_Dragging = true;
        m_Id = eventData.PointerId;
        if (controlStyle != ControlStyle.Absolute) m_Center = new Vector3(eventData.Position, 0f);
    }

    public override void Update()
    {
        // Without a touch at that index nothing is written, and the axes keep their last values.
        if (!m_Dragging || m_Id == -1 || Input.TouchCount <= m_Id) return;
        var touch = Input.GetTouch(m_Id).Position;
        if (controlStyle == ControlStyle.Swipe)
        {
            // The offset becomes the movement since the last update, so a finger held still reads
            // as zero. Going from (300, 200) to (303, 204) gives (0.6, 0.8).
            m_Center = new Vector3(m_PreviousTouchPos, 0f);
            m_PreviousTouchPos = touch;
        }
        var value = Direction(touch - new Vector2(m_Center.X, m_Center.Y), Xsensitivity, Ysensitivity);
        m_JoytickOutput = new Vector3(value, 0f);
        if (m_UseX) m_HorizontalVirtualAxis?.Update(value.X);
        if (m_UseY) m_VerticalVirtualAxis?.Update(value.Y);
    }

    /// <summary>
    /// The finger's direction, weighed by the sensitivities and made unit length again. A finger
    /// exactly on the centre has no direction and gives nothing rather than NaN.
    /// </summary>
    public static Vector2 Direction(Vector2 offset, float xSensitivity, float ySensitivity)
    {
        if (offset == Vector2.Zero) return Vector2.Zero;
        var d = Vector2.Normalize(offset);
        // Sensitivities turn the direction rather than lengthen it: (0.6, 0.8) weighed by 2 and 1
        // is (1.2, 0.8), which normalizes to about (0.83, 0.55). A zero sensitivity can leave no
        // length at all, hence the second zero check.
        var weighed = new Vector2(d.X * xSensitivity, d.Y * ySensitivity);
        return weighed == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(weighed);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        m_Dragging = false;
        m_Id = -1;
        // Update stops writing once the drag ends, so without this the last direction would stay
        // on the axes.
        if (m_UseX) m_HorizontalVirtualAxis?.Update(0f);
        if (m_UseY) m_VerticalVirtualAxis?.Update(0f);
    }

    public override void OnDisable()
    {
        if (AxisExists(horizontalAxisName)) UnRegisterVirtualAxis(horizontalAxisName);
        else if (AxisExists(verticalAxisName)) UnRegisterVirtualAxis(verticalAxisName);
    }
}
