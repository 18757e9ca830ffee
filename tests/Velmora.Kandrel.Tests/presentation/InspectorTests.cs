/*
 * Drives the inspector overlay through a HeadlessHost, as a player would with its key. Opening it
 * creates the overlay object and the context's Profile, and closing it must remove both. The
 * second test checks that a closed inspector costs no memory per frame.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Presentation;

public class InspectorTests
{
    [Fact]
    public void F3_opens_the_inspector_in_any_scene_with_the_frame_the_physics_and_the_ads_and_closes_it_again()
    {
        using var host = new HeadlessHost(KandrelContent.Install);
        host.LoadScene(TestTrackScene.Name);
        host.Step(120);
        var inspector = Inspector.Of(host.Context);
        Assert.False(inspector.IsOpen);
        Assert.Null(host.Context.Profile);

        host.Tap(Inspector.Key);
        host.Step(30);

        Assert.True(inspector.IsOpen);
        var overlay = host.Find(Inspector.OverlayName)!.GetComponent<InspectorOverlay>()!;
        Assert.Contains("scene TestTrack", overlay.FrameText);
        Assert.Contains("FixedSteps", overlay.FrameText);
        // The pattern refuses a count of zero, so the text must show real bodies from the loaded
        // track.
        Assert.Matches(@"bodies [1-9]\d*", overlay.FrameText);
        Assert.Matches(@"interstitial  tier [HML]", overlay.AdsText);
        Assert.Matches(@"[1-9]\d* sent", overlay.AdsText);
        Assert.Contains("Admob_iAd_", overlay.AdsText);
        Assert.True(host.Context.Profile!.Smoothed(FramePhase.FixedSteps) > 0);

        // It stays open across a scene change, and F3 closes it.
        host.LoadScene("Empty");
        host.Step(2);
        Assert.True(inspector.IsOpen);
        host.Tap(Inspector.Key);
        host.Step(2);
        Assert.False(inspector.IsOpen);
        Assert.Null(host.Find(Inspector.OverlayName));
        Assert.Null(host.Context.Profile);
    }

    [Fact]
    public void Closed_the_inspector_allocates_nothing_a_frame()
    {
        using var host = new HeadlessHost(KandrelContent.Install);
        host.LoadScene("Empty");
        // Opening and closing it first gets one-time allocations out of the way, and also shows
        // that closing leaves nothing running. The 60 steps that follow let the frame settle
        // before measuring.
        Inspector.Of(host.Context).Toggle();
        host.Step(10);
        Inspector.Of(host.Context).Toggle();
        host.Step(60);

        // This counter only grows and covers the current thread alone, so garbage collections do
        // not disturb the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
    }
}
