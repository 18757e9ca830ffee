using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>Hides its own object a set time after the object is shown (a hint or a banner that goes by itself).</summary>
public class KD_DisableObjectAfter : Behaviour
{
    /// <summary>Seconds of game time the object stays shown.</summary>
    public float waitTime;

    public override void OnEnable()
    {
        // Hidden early and shown again: the object gets its whole time again, not what was left.
        CancelInvoke(nameof(DisableObject));
        Invoke(nameof(DisableObject), waitTime);
    }

    public void DisableObject() => GameObject.SetActive(false);
}
