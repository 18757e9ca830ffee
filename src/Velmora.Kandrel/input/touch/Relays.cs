using Velmora.Engine;
using static Velmora.Kandrel.CrossPlatformInput.PlatformSpecific.KD_CrossPlatformInputManager;

namespace Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>Passes an interface event on to a named virtual button or axis.</summary>
public class KD_ButtonHandler : Behaviour
{
    /// <summary>The virtual button or axis it drives (not the object's name).</summary>
    public new string Name = "";

    public void SetDownState() => SetButtonDown(Name);
    public void SetUpState() => SetButtonUp(Name);
    public void SetAxisPositiveState() => SetAxisPositive(Name);
    public void SetAxisNeutralState() => SetAxisZero(Name);
    public void SetAxisNegativeState() => SetAxisNegative(Name);
}

/// <summary>Turns a scrollbar's 0..1 into an axis's -1..1.</summary>
public class KD_InputAxisScrollbar : Behaviour
{
    public string axis = "";

    public void HandleInput(float value) => SetAxis(axis, value * 2f - 1f);
}
