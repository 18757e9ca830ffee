using Velmora.Engine;
using Velmora.Engine.UI;
using static Velmora.Kandrel.CrossPlatformInput.PlatformSpecific.KD_CrossPlatformInputManager;

namespace Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>
/// A button held to lean an axis toward a value (the left turn button toward -1, the right one
/// toward +1). Let go, it takes one step back toward 0; the rig's neutral event does the rest.
/// </summary>
public class KD_AxisTouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string axisName = "Horizontal";
    public float axisValue = 1f;
    public float responseSpeed = 3f;
    public float returnToCentreSpeed = 3f;
    public KD_AxisTouchButton? m_PairedWith;

    [NotCloned] public VirtualAxis? m_Axis;
    [NotCloned] public bool buttonPressed;

    public override void OnEnable()
    {
        m_Axis = TouchAxes.Take(axisName);
        FindPairedButton();
    }

    private void FindPairedButton()
    {
        m_PairedWith = null;
        foreach (var other in GameObject.FindObjectsOfType<KD_AxisTouchButton>())
            if (other != this && other.axisName == axisName) m_PairedWith = other;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_PairedWith is null) FindPairedButton();
        buttonPressed = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        buttonPressed = false;
        if (m_Axis is not null) m_Axis.Update(Mathf.MoveTowards(m_Axis.GetValue, 0f, responseSpeed * Time.DeltaTime));
    }

    public override void Update()
    {
        if (buttonPressed && m_Axis is not null)
            m_Axis.Update(Mathf.MoveTowards(m_Axis.GetValue, axisValue, responseSpeed * Time.DeltaTime));
    }

    public override void OnDisable() => m_Axis?.Remove();
}
