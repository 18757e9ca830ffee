/*
 * Lets the autoplay car drive for 90 steps of one simulated second and writes a line of telemetry
 * after each to the test output. It asserts nothing, so the printed trace is its result and only
 * an exception fails it.
 */
using Velmora.Engine;
using Xunit.Abstractions;

namespace Velmora.Kandrel.Tests.Drift;

[Collection(DriftCollection.Name)]
public sealed class ProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe_autoplay()
    {
        using var rig = new DriftRig(autoplay: true);
        for (int s = 0; s < 90; s++)
        {
            rig.StepSeconds(1f);
            var c = rig.Car; var p = rig.Pilot;
            output.WriteLine($"{s,3} pos {rig.T.Position.X:F0},{rig.T.Position.Y:F1},{rig.T.Position.Z:F0} kmh {rig.Kmh:F0} spd {c.speed:F0} gear {c.currentGear} rpm {c.motorRPM:F0} acc {c.accel:F2} st {c.steer:F2} slip {c.slip:F2} cur {p.currentNode?.Name} next {p.nextNode?.Name} wrong {p.wrongNode?.Name} lap {p.currentLap} best {p.playerBestTime:F2} started {rig.Hud.gameStarted} mode {c.vehicleMode} bslip {rig.BodySlip:F0}");
        }
    }
}
