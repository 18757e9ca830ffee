/*
 * Checks what the loading screen shows while the test track loads asynchronously. Both tests begin
 * in the scene named Empty, request the track and step the host by hand. One lets the load finish
 * and samples the bar after each frame, the other holds activation back and expects the canvas
 * without a bar.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Hud;

public sealed class LoadingScreenTests
{
    [Fact]
    public void The_test_track_loads_behind_a_bar_that_fills_frame_by_frame_and_goes_with_the_old_scene()
    {
        using var host = new HeadlessHost(KandrelContent.Install);
        host.LoadScene("Empty");
        var operation = SceneManager.LoadSceneAsync(TestTrackScene.Name)!;

        var bars = new List<float>();
        while (!operation.IsDone && bars.Count < 20)
        {
            host.Step();
            // A frame without a bar adds no sample, so the list holds only values that were on
            // screen.
            if (host.Find(LoadingScreen.BarName) is { } bar) bars.Add(bar.GetComponent<Slider>()!.Value);
        }

        Assert.True(operation.IsDone);
        Assert.Equal(TestTrackScene.Name, SceneManager.GetActiveScene().Name);
        // Shown from the frame after the request, climbing with the steps, never full before the scene is live.
        Assert.True(bars.Count >= 2, $"the bar was on screen for {bars.Count} frames");
        // Sorting leaves the samples unchanged only if the value never drops; equal neighbours are
        // allowed.
        Assert.Equal(bars.Order(), bars);
        Assert.True(bars[^1] > bars[0] && bars[^1] < 1f);
        Assert.Null(host.Find(LoadingScreen.CanvasName));
        Assert.NotNull(host.Find("Track Walls"));
    }

    [Fact]
    public void A_load_held_back_behind_the_running_scene_does_not_cover_it()
    {
        using var host = new HeadlessHost(KandrelContent.Install);
        host.LoadScene("Empty");
        var operation = SceneManager.LoadSceneAsync(TestTrackScene.Name)!;
        operation.AllowSceneActivation = false;

        host.Step(6);

        Assert.Equal(AsyncOperation.HeldProgress, operation.Progress);
        Assert.NotNull(host.Find(LoadingScreen.CanvasName));
        Assert.Null(host.Find(LoadingScreen.BarName));
    }
}
