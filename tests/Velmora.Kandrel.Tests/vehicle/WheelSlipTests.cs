/*
 * Checks traction control and the skid sound with slip that comes from simulated tyres rather than
 * from direct calls on the wheels. The helpers count wheels at or over the car's slip limit from
 * the latest ground hits. Each loop reads them before stepping the host, because the car's next
 * step acts on those hits, and then compares the outcome with what they predict. Steps with only
 * some of the wheels slipping are not judged.
 */
using Velmora.Engine;

namespace Velmora.Kandrel.Tests.Vehicle;

/// <summary>A garage car on the proving ground's tarmac, its tyres made to spin or slide.</summary>
public sealed class WheelSlipTests
{
    private static int[] DrivenWheels(KD_CarController car) => car.m_CarDriveType switch
    {
        CarDriveType.FrontWheelDrive => [0, 1],
        CarDriveType.RearWheelDrive => [2, 3],
        _ => [0, 1, 2, 3],
    };

    // The car's next step reads the ground hits of the physics step just run.
    private static int Spinning(KD_CarController car, int[] wheels) =>
        wheels.Count(i => car.m_WheelColliders[i].GetGroundHit(out var hit) && MathF.Abs(hit.ForwardSlip) >= car.slipLimit);

    private static int Sliding(KD_CarController car) =>
        car.m_WheelColliders.Count(w => w.GetGroundHit(out var hit) && MathF.Abs(hit.SidewaysSlip) >= car.slipLimit);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Spinning_driven_wheels_cut_a_computer_cars_torque_and_grip_gives_it_back_while_the_player_keeps_the_gears_torque(bool playerCar)
    {
        using var rig = new ProvingGroundRig(1);
        // Set before the car starts; torque enough to light up the tyres from a standstill.
        rig.Car.playerCar = playerCar;
        rig.Car.fullTorqueOverAllWheels *= 8f;
        rig.Driver.accel = 1f;
        rig.Driver.holdLine = true;
        rig.Host.Step();
        var car = rig.Car;
        var driven = DrivenWheels(car);
        // Torque change per wheel and step. With traction control at 1 it is 10, so a car with two
        // driven wheels loses or regains 20 a step.
        float step = car.tractionControl * 10f;
        int cutSteps = 0, gripSteps = 0;
        // Stops as soon as both a cut and a grip step have been seen, or after 600 steps.
        for (int i = 0; i < 600 && (cutSteps == 0 || gripSteps == 0); i++)
        {
            int spinning = Spinning(car, driven);
            float before = car.currentTorque;
            rig.Host.Step();
            if (playerCar)
            {
                // The player's torque depends on the gear alone, so the same value is expected
                // whether the wheels spin or grip.
                Assert.Equal(car.fullTorqueOverAllWheels * car.torqueCurve.Evaluate((float)car.currentGear / car.NoOfGears), car.currentTorque, 1);
                if (spinning == driven.Length) cutSteps++;
                else if (spinning == 0) gripSteps++;
                continue;
            }
            // The torque must cover the whole cut, so the expected value can't fall below zero.
            if (spinning == driven.Length && before >= driven.Length * step)
            {
                Assert.Equal(before - driven.Length * step, car.currentTorque, 1);
                cutSteps++;
            }
            else if (spinning == 0 && before < car.fullTorqueOverAllWheels)
            {
                // Torque returns only up to the full value: from 2490 of 2500, a gain of 20 ends
                // at 2500.
                Assert.Equal(MathF.Min(before + driven.Length * step, car.fullTorqueOverAllWheels), car.currentTorque, 1);
                gripSteps++;
            }
        }
        Assert.True(cutSteps > 0, "the driven wheels never spun");
        Assert.True(gripSteps > 0, "the tyres never gripped again with torque to give back");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void A_sliding_car_plays_one_skid_sound_from_an_enabled_wheel_and_stops_it_when_the_tyres_grip(int disabledWheel)
    {
        using var rig = new ProvingGroundRig(1);
        var car = rig.Car;
        if (disabledWheel >= 0) car.m_WheelEffects[disabledWheel].Enabled = false;
        rig.Host.Step(25);
        var body = car.rbody!;
        int slidingSteps = 0;
        for (int i = 0; i < 40; i++)
        {
            // Thrown sideways every step: all four tyres slide.
            bool allSliding = Sliding(car) == 4;
            body.Velocity = car.Transform.Right * 14f;
            rig.Host.Step();
            if (!allSliding) continue;
            slidingSteps++;
            var playing = Enumerable.Range(0, 4).Where(w => car.m_WheelEffects[w].PlayingAudio).ToArray();
            Assert.Single(playing);
            Assert.NotEqual(disabledWheel, playing[0]);
            Assert.True(car.AnySkidSoundPlaying());
        }
        // Without enough judged steps the checks in the loop could pass by never running.
        Assert.True(slidingSteps > 10, $"the car slid on {slidingSteps} steps");

        // Both the movement and the spin are removed, so the tyres can grip again within the
        // following steps.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        rig.Host.Step(50);
        Assert.Equal(0, Sliding(car));
        Assert.False(car.AnySkidSoundPlaying());
        Assert.All(car.m_WheelEffects, e => Assert.False(e.skidding));
    }
}
