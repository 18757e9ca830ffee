/*
 * Runs an autoplay race headless until a replay tape exists, then prints what one frame's render
 * lists hold, first at the finish and again with the replay viewer open. Counting the car's items
 * in each list lets the two moments be compared in the test output. The values are printed, not
 * asserted.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Drift;
using Velmora.Kandrel.Content.Hud;
using Xunit.Abstractions;
namespace Velmora.Kandrel.Tests.Drift;
[Collection(DriftCollection.Name)]
public sealed class ProbeTmp(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings["autoplay"] = "true";
        using var host = new HeadlessHost(KandrelContent.Install, options);
        host.Context.MakeCurrent();
        host.LoadScene(DriftTestScene.Name);
        host.StepUntil(() => RaceRecorder.Of(host.Context).LastTape is not null, 12000);
        host.Step(5);
        var car = AIControl.CurrentVehicle!;
        void Dump(string when)
        {
            var f = RenderFrame.Of(host.Context).Build(1280, 720);
            for (int i = 0; i < f.Count; i++)
            {
                var l = f[i];
                // An item without a renderer gives null here, which is not equal to true, so it is
                // left out of the count.
                int mine = l.Opaque.Count(it => it.Renderer?.Transform.IsChildOf(car.Transform) == true) + l.Transparent.Count(it => it.Renderer?.Transform.IsChildOf(car.Transform) == true);
                o.WriteLine($"{when} list {i} cam {l.Camera?.GameObject.Name} items {l.Opaque.Count} car items {mine} eye {l.Eye}");
            }
        }
        Dump("finish");
        var viewer = GameObject.FindObjectOfType<ReplayViewer>()!;
        // Playing is turned off before the seek so that the step after it shows the tape at 2.27
        // and not a little later.
        viewer.Open(); viewer.Playing = false; viewer.Seek(2.27); host.Step();
        Dump("viewer");
        o.WriteLine($"cam {Velmora.Engine.Camera.Main!.Transform.Position} car {car.Transform.Position}");
    }
}
