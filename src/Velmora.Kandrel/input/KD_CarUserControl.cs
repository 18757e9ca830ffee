using Velmora.Engine;
using Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

namespace Velmora.Kandrel;

/// <summary>
/// The player's hands on the car: each physics step the steering, the one pedal axis and the
/// handbrake go from the input registry to the car. The race enables it at the green light and
/// disables it at the finish; while disabled the car gets no input from the player.
/// </summary>
public sealed class KD_CarUserControl : Behaviour
{
    public KD_CarController? carController;
    public float h;
    public float v;
    public float handBrake;

    public override void Awake()
    {
        carController = GetComponent<KD_CarController>();
        // Whatever car the player's hands are on is the one the run's odometer follows.
        PlayerCarStats.Of(EngineContext.Require()).Follow(GameObject);
        // The input registry is made now, on the grid, not at the first read in the race.
        _ = KD_CrossPlatformInputManager.activeInput;
    }

    public override void FixedUpdate()
    {
        h = KD_CrossPlatformInputManager.GetAxis("Horizontal");
        v = KD_CrossPlatformInputManager.GetAxis("Vertical");

        // The touch rig has no handbrake control, so with it the car never gets one.
        float handbrake = 0f;
        if (!KD_InputChoice.UseMobileController())
        {
            handBrake = KD_CrossPlatformInputManager.GetAxis("Emergency Brake");
            handbrake = handBrake;
        }

        // One axis does both pedals: the car keeps its positive half as throttle and its
        // negative half as brake, then reverse.
        carController?.Move(h, v, v, handbrake);
    }
}
