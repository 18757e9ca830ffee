using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// The showroom's orbit camera: it circles the shown car by itself and the player can drag it
/// round with the mouse or a finger. While a colour editor is open the garage takes the drag away
/// (<see cref="canControl"/>), so the sliders never swing the view.
/// </summary>
public class KD_RotateAround : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float rotationSpeed;
    public float x;
    public float y;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public float counter;
    public Vector3 mouseUpPosition, mouseDownPosition;
    public float xMouseMoved, yMouseMoved;
    public bool canControl = true;
    public bool isMobile;

    /// <summary>A drag is steering the camera; shared by every orbit camera.</summary>
    public static bool isDrag
    {
        get => Shared.drag;
        set => Shared.drag = value;
    }

    /// <summary>A pointer is down; shared by every orbit camera.</summary>
    public static bool isMousePressed
    {
        get => Shared.pressed;
        set => Shared.pressed = value;
    }

    private sealed class Flags
    {
        public bool drag, pressed;
    }

    private static Flags Shared => EngineContext.Require().GetService(static _ => new Flags());

    /// <summary>Pixels the pointer must move, across and up, for a release to count as the end of a drag.</summary>
    public const float DragPixels = 5f;

    [NotCloned] private bool pressedHere;

    public override void Start()
    {
        isMobile = Application.IsMobilePlatform;
        isDrag = false;
        var euler = Rotations.ToEuler(Transform.Rotation);
        x = euler.Y;
        y = euler.X > 180f ? euler.X - 360f : euler.X;
        if (GetComponent<Rigidbody>() is { } body) body.Constraints |= RigidbodyConstraints.FreezeRotation;
        Place();
    }

    public override void Update()
    {
        var input = EngineContext.Require().Input;
        if (isMobile && input.TouchCount >= 2) isDrag = false;
        var pointer = new Vector3(input.MousePosition, 0f);
        if (input.GetMouseButtonDown(0) && !EventSystem.IsPointerOverInterface())
        {
            PointerDown(pointer);
            pressedHere = true;
        }
        else if (pressedHere && input.GetMouseButton(0) && input.MouseDelta != Vector2.Zero) Drag();
        else if (pressedHere && input.GetMouseButtonUp(0))
        {
            pressedHere = false;
            PointerUp(pointer);
        }
    }

    public void PointerDown(Vector3 at)
    {
        mouseDownPosition = at;
        isMousePressed = true;
    }

    public void Drag()
    {
        CancelInvoke(nameof(StartCounting));
        counter = 0f;
        isDrag = true;
    }

    public void PointerUp(Vector3 at)
    {
        isMousePressed = false;
        mouseUpPosition = at;
        xMouseMoved = MathF.Abs(mouseUpPosition.X - mouseDownPosition.X);
        yMouseMoved = MathF.Abs(mouseUpPosition.Y - mouseDownPosition.Y);
        // A flick keeps turning the view for about one more frame; a tap ends the drag at once.
        if (xMouseMoved >= DragPixels && yMouseMoved >= DragPixels) InvokeRepeating(nameof(StartCounting), 0.02f, 0.02f);
        else isDrag = false;
    }

    public void StartCounting()
    {
        counter += Time.DeltaTime;
        if (counter > 0.01f)
        {
            isDrag = false;
            CancelInvoke(nameof(StartCounting));
        }
    }

    public void CanControl() => canControl = !canControl;

    public override void LateUpdate()
    {
        if (target is null) return;
        var input = EngineContext.Require().Input;
        if (isDrag && canControl)
        {
            if (isMobile && input.TouchCount > 0)
            {
                var moved = input.GetTouch(0).DeltaPosition;
                x += moved.X * xSpeed * 0.008f;
                y -= moved.Y * ySpeed * 0.008f;
            }
            else
            {
                x += input.GetAxis("Mouse X") * xSpeed * 0.02f;
                y -= input.GetAxis("Mouse Y") * ySpeed * 0.02f;
            }
        }
        else x += rotationSpeed * Time.DeltaTime * xSpeed * 0.02f;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        Place();
    }

    private void Place()
    {
        if (target is null) return;
        rotation = Rotations.Euler(y, x, 0f);
        position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target.Position;
        Transform.Rotation = rotation;
        Transform.Position = position;
    }

    /// <summary>An angle brought once into -360..360 and then held between the limits.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
