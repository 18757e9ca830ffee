/*
 * Turns the device's acceleration into a steering value each frame. OnEnable registers a new axis
 * when the mapping is a named one, Update passes the reading through TiltValue and writes the
 * result to that axis or to one component of the virtual pointer, and OnDisable unregisters the
 * axis. The pointer mappings need no axis of their own, since they write straight to the active
 * input source.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using static Velmora.Kandrel.CrossPlatformInput.PlatformSpecific.KD_CrossPlatformInputManager;

namespace Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>Steering by leaning the device: its tilt, up to <see cref="fullTiltAngle"/>, is an axis or the virtual pointer.</summary>
public class KD_TiltInput : Behaviour
{
    public enum MappingType { NamedAxis = 0, MousePositionX = 1, MousePositionY = 2, MousePositionZ = 3 }

    public enum AxisOptions { ForwardAxis = 0, SidewaysAxis = 1 }

    public sealed class AxisMapping
    {
        public MappingType type;
        public string axisName = "Horizontal";
    }

    public AxisMapping mapping = new();
    public AxisOptions tiltAroundAxis = AxisOptions.ForwardAxis;
    public float fullTiltAngle = 25f;
    public float centreAngleOffset;

    [NotCloned] public VirtualAxis? m_SteerAxis;

    public override void OnEnable()
    {
        if (mapping.type == MappingType.NamedAxis) m_SteerAxis = TouchAxes.Fresh(mapping.axisName);
    }

    public override void Update()
    {
        float value = TiltValue(Input.Acceleration, tiltAroundAxis, fullTiltAngle, centreAngleOffset);
        switch (mapping.type)
        {
            case MappingType.NamedAxis: m_SteerAxis?.Update(value); break;
            case MappingType.MousePositionX: SetVirtualMousePositionX(value * Screen.Width); break;
            case MappingType.MousePositionY: SetVirtualMousePositionY(value * Screen.Width); break;
            case MappingType.MousePositionZ: SetVirtualMousePositionZ(value * Screen.Width); break;
        }
    }

    /// <summary>The lean read from gravity, -1..1 across twice the full tilt.</summary>
    public static float TiltValue(Vector3 acceleration, AxisOptions around, float fullTiltAngle, float centreAngleOffset)
    {
        // Stays 0 when there is no reading at all; the centre offset is then not added either, so
        // the result is 0.
        float angle = 0f;
        if (acceleration != Vector3.Zero)
        {
            float across = around == AxisOptions.ForwardAxis ? acceleration.X : acceleration.Z;
            angle = MathF.Atan2(across, -acceleration.Y) * Mathf.Rad2Deg + centreAngleOffset;
        }
        // InverseLerp maps the angle to 0..1 and the rest stretches that to -1..1. With a full
        // tilt of 25, an angle of 12.5 gives 0.75 and so 0.5.
        return Mathf.InverseLerp(-fullTiltAngle, fullTiltAngle, angle) * 2f - 1f;
    }

    public override void OnDisable() => m_SteerAxis?.Remove();
}
