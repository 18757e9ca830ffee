namespace Velmora.Engine;

/// <summary>
/// A named axis ("Horizontal", "Vertical", "Mouse X") fed by keys and gamepad axes. Keys ramp the
/// smoothed value at <see cref="Sensitivity"/> units per second and let it fall back at
/// <see cref="Gravity"/>; gamepad axes pass straight through outside the dead zone.
/// </summary>
public sealed class AxisDefinition
{
    public required string Name { get; init; }
    public KeyCode[] Positive { get; init; } = [];
    public KeyCode[] Negative { get; init; } = [];
    public (GamepadAxis axis, float scale)[] Gamepad { get; init; } = [];

    /// <summary>0 none, 1 the mouse's horizontal movement, 2 its vertical movement.</summary>
    public int MouseAxis { get; init; }

    public float Sensitivity { get; init; } = 3f;
    public float Gravity { get; init; } = 3f;
    public float Dead { get; init; } = 0.19f;

    /// <summary>Pressing the opposite key jumps to 0 first instead of ramping through it.</summary>
    public bool Snap { get; init; } = true;

    internal float keyValue;
    internal float rawValue;
    internal float value;
}

/// <summary>A named button ("Jump", "Emergency Brake") fed by keys and joystick buttons.</summary>
public sealed class ButtonDefinition
{
    public required string Name { get; init; }
    public KeyCode[] Keys { get; init; } = [];
}
