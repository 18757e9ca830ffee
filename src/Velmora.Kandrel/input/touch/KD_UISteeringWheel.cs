/*
 * Turns pointer movement around the wheel picture into a signed angle and feeds it, scaled to
 * -1..1, to a virtual axis. Update measures the wheel on screen, then either looks for a grab and
 * springs back, or follows the pointer, and last publishes the angle to the axis and the picture.
 * wheelBeingHeld picks the branch, and wheelTempAngle carries the pointer's angle between frames,
 * so Grab sets it before any turning starts.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;
using static Velmora.Kandrel.CrossPlatformInput.PlatformSpecific.KD_CrossPlatformInputManager;

namespace Velmora.Kandrel;

/// <summary>
/// An on-screen steering wheel: grabbed and turned around its hub by the pointer, it springs back
/// to straight ahead when let go. Turned anticlockwise, the car steers left.
/// </summary>
public class KD_UISteeringWheel : Behaviour
{
    public Image? steeringWheel;
    public float maximumAngle = 180f;
    public float wheelFreeSpeed = 200f;
    public string axisName = "Horizontal";

    [NotCloned] public float wheelAngle;
    [NotCloned] public bool wheelBeingHeld;

    /// <summary>The wheel on screen, from the top-left.</summary>
    [NotCloned] public Rect wheelPosition;
    [NotCloned] public Vector2 wheelCenter;
    [NotCloned] public float wheelTempAngle;
    [NotCloned] public Vector2 mousePosition;
    [NotCloned] public float currentInput;
    [NotCloned] public VirtualAxis? m_HorizontalVirtualAxis;

    /// <summary>A pointer this close to the hub has no clear angle and turns nothing.</summary>
    public const float DeadZone = 20f;

    public override void Start()
    {
        wheelBeingHeld = false;
        wheelAngle = 0f;
        MeasureWheel();
        m_HorizontalVirtualAxis = TouchAxes.Take(axisName);
    }

    public override void Update()
    {
        MeasureWheel();
        float height = Screen.Height;
        if (!wheelBeingHeld)
        {
            if (!KD_InputChoice.UseMobileController())
            {
                var p = Input.MousePosition;
                // Pointer positions count y from the bottom and wheelPosition from the top, hence
                // the flip.
                if (Input.GetMouseButtonDown(0) && wheelPosition.Contains(new Vector2(p.X, height - p.Y))) Grab(p);
            }
            else if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Moved)
            {
                for (int i = 0; i < Input.TouchCount; i++)
                {
                    var p = Input.GetTouch(i).Position;
                    if (wheelPosition.Contains(new Vector2(p.X, height - p.Y))) Grab(p);
                }
            }
            if (!wheelBeingHeld && !Mathf.Approximately(wheelAngle, 0f))
            {
                float step = wheelFreeSpeed * Time.DeltaTime;
                // A step longer than the angle left would overshoot zero: at 200 degrees a second
                // and 0.02 s the step is 4, so an angle of 3 snaps to 0.
                if (MathF.Abs(step) > MathF.Abs(wheelAngle))
                {
                    // Straight again: the axis and the picture catch up next frame.
                    wheelAngle = 0f;
                    return;
                }
                wheelAngle += wheelAngle > 0f ? -step : step;
            }
        }
        else
        {
            mousePosition = Pointer();
            float angle = AngleFromUp(mousePosition - wheelCenter);
            if (Vector2.Distance(mousePosition, wheelCenter) > DeadZone)
            {
                // AngleFromUp has no sign, so the side of the hub supplies it: anticlockwise
                // movement widens the angle on the left and narrows it on the right. Dragging from
                // the top to the far left adds 90, which with a maximum of 180 gives an input of
                // -0.5.
                if (mousePosition.X <= wheelCenter.X) wheelAngle += angle - wheelTempAngle;
                else wheelAngle -= angle - wheelTempAngle;
            }
            // maximumAngle must be above zero: Math.Clamp throws on crossed bounds, and the input
            // below divides by it.
            wheelAngle = Math.Clamp(wheelAngle, -maximumAngle, maximumAngle);
            // Stored inside the dead zone too, so the wheel doesn't jump when the pointer leaves
            // it.
            wheelTempAngle = angle;
            if (Input.GetMouseButtonUp(0)) wheelBeingHeld = false;
        }

        currentInput = -wheelAngle / maximumAngle;
        m_HorizontalVirtualAxis?.Update(currentInput);
        if (steeringWheel is not null) steeringWheel.Transform.LocalEulerAngles = new Vector3(0f, 0f, wheelAngle);
    }

    private void Grab(Vector2 p)
    {
        wheelBeingHeld = true;
        wheelTempAngle = AngleFromUp(p - wheelCenter);
    }

    // With on-screen controls the first finger steers; with a mouse, the mouse.
    private static Vector2 Pointer() =>
        KD_InputChoice.UseMobileController() && Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    /// <summary>The unsigned angle in degrees between the screen's up and a direction.</summary>
    public static float AngleFromUp(Vector2 direction)
    {
        if (direction == Vector2.Zero) return 0f;
        float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(direction), Vector2.UnitY), -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    private void MeasureWheel()
    {
        if (steeringWheel is null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.Of(steeringWheel.GameObject).GetWorldCorners(corners);
        var centre = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        wheelCenter = new Vector2(centre.X, centre.Y);
        // The size comes from the unrotated rectangle and its scale, so the grab area doesn't
        // change as the wheel turns.
        var r = RectTransform.Of(steeringWheel.GameObject).Rect;
        var scale = steeringWheel.Transform.LossyScale;
        float width = r.Width * scale.X, height = r.Height * scale.Y;
        wheelPosition = new Rect(wheelCenter.X - width / 2f, Screen.Height - wheelCenter.Y - height / 2f, width, height);
    }
}
