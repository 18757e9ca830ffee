/*
 * Checks which on-screen controls KD_MobileController shows for a stored steering type, on an
 * enabled and on a disabled rig. Rig builds a scene of bare named objects, wires them to the
 * component and hands back the host, which the caller must dispose. The tests then call
 * EnableControlRig and read each part's own active flag.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;

namespace Velmora.Kandrel.Tests.Input;

public sealed class MobileControllerTests
{
    private static readonly string[] Steering = ["Turn Left", "Turn Right", "Joystick", "Tilt", "Steering Wheel"];

    private static (HeadlessHost host, KD_MobileController rig, Dictionary<string, GameObject> parts) Rig(int steeringType)
    {
        var host = new HeadlessHost(KandrelContent.Install);
        var parts = new Dictionary<string, GameObject>();
        KD_MobileController rig = null!;
        // The callback runs when the scene is loaded, so rig stays null and parts stays empty
        // until LoadScene below.
        host.Context.Scenes.Registry.Register("Rig", _ =>
        {
            var root = new GameObject("Mobile Controller");
            foreach (var name in Steering.Concat(["Shift Up", "Shift Down", "Nitro Button"]))
            {
                var part = new GameObject(name);
                part.Transform.SetParent(root.Transform, false);
                parts[name] = part;
            }
            // The nitro button is a child of the rig but is given to no field, so it shows what
            // happens to a part without a special role.
            rig = root.AddComponent<KD_MobileController>();
            rig.turnLeftButton = parts["Turn Left"];
            rig.turnRightButton = parts["Turn Right"];
            rig.steeringJoystick = parts["Joystick"];
            rig.tiltInput = parts["Tilt"];
            rig.steeringWheel = parts["Steering Wheel"];
            rig.shiftUpButton = parts["Shift Up"];
            rig.shiftDownButton = parts["Shift Down"];
        });
        // The preference is stored before the scene is loaded, so the component finds it however
        // early it reads it.
        PlayerPrefs.SetInt("Mobile Steering Type", steeringType);
        host.LoadScene("Rig");
        return (host, rig, parts);
    }

    /// <summary>
    /// Type 0 needs two buttons. Type 4 matches no control, so nothing is visible and the joined
    /// string is empty.
    /// </summary>
    [Theory]
    [InlineData(0, "Turn Left,Turn Right")]
    [InlineData(1, "Tilt")]
    [InlineData(2, "Joystick")]
    [InlineData(3, "Steering Wheel")]
    [InlineData(4, "")]
    public void The_rig_shows_only_the_steering_control_the_player_chose(int steeringType, string shown)
    {
        var (host, rig, parts) = Rig(steeringType);
        using (host)
        {
            rig.EnableControlRig(true);
            // The names come out in the order of the Steering array, which the expected strings
            // have to follow.
            var visible = Steering.Where(n => parts[n].ActiveSelf);
            Assert.Equal(shown, string.Join(",", visible));
            Assert.True(parts["Nitro Button"].ActiveSelf);
        }
    }

    [Fact]
    public void Without_the_manual_gearbox_both_shift_buttons_stay_hidden_on_an_enabled_rig()
    {
        var (host, rig, parts) = Rig(0);
        using (host)
        {
            rig.EnableControlRig(true);
            Assert.False(parts["Shift Up"].ActiveSelf);
            Assert.False(parts["Shift Down"].ActiveSelf);
        }
    }

    [Fact]
    public void A_disabled_rig_hides_its_parts_but_still_picks_the_steering_control()
    {
        var (host, rig, parts) = Rig(2);
        using (host)
        {
            rig.EnableControlRig(false);
            Assert.False(parts["Nitro Button"].ActiveSelf);
            Assert.True(parts["Joystick"].ActiveSelf);
        }
    }
}
