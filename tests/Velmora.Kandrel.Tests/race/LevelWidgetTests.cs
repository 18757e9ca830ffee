/*
 * Tries two small level components, a timed hider and a frame-rate counter, in a scene holding
 * little else. Level registers and loads that scene, and returns the host with the objects to
 * watch; each test disposes the host itself. Time is moved by stepping the host, and
 * Time.TimeScale is set to 0 to stand for a pause.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;

namespace Velmora.Kandrel.Tests.Race;

public sealed class LevelWidgetTests
{
    /// <summary>A bare level with a banner that hides itself after <paramref name="waitTime"/> and a frame-rate read-out.</summary>
    private static (HeadlessHost host, GameObject banner, Text readOut) Level(float waitTime, bool fpsCounter = false)
    {
        var host = new HeadlessHost(KandrelContent.Install, frameTime: 1f / 60f);
        host.Context.MakeCurrent();
        // Set before the scene loads, so the counter finds the switch in place when it first runs.
        KDT_PlayerPrefs.debugData.fpsCounter = fpsCounter;
        host.Context.Scenes.Registry.Register("Bench", _ =>
        {
            var banner = new GameObject("Banner");
            banner.AddComponent<KD_DisableObjectAfter>().waitTime = waitTime;
            var text = new GameObject("Frame Rate").AddComponent<Text>();
            text.Value = "as authored";
            text.GameObject.SetActive(false);
            new GameObject("Counter").AddComponent<KD_FrameRateCounter>().uiText = text;
        });
        host.LoadScene("Bench");
        // The text was switched off while the scene was built, so the search has to include
        // inactive objects.
        var readOut = GameObject.FindObjectOfType<Text>(includeInactive: true)!;
        return (host, host.Find("Banner")!, readOut);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 1.4f)]
    public void A_timed_object_hides_itself_its_wait_after_it_is_shown(float waitTime, float stillShownAt)
    {
        var (host, banner, _) = Level(waitTime);
        using var _host = host;
        // A wait of 0 has no earlier moment at which the banner must still show, so that case
        // skips this check.
        if (stillShownAt > 0f)
        {
            host.StepSeconds(stillShownAt);
            Assert.True(banner.ActiveSelf);
        }
        // For the 1.5 s case this brings the time to 1.4 + 0.2 = 1.6 s, just past the wait.
        host.StepSeconds(0.2f);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void A_timed_object_shown_again_gets_its_whole_wait_again_and_a_pause_holds_it()
    {
        var (host, banner, _) = Level(1f);
        using var _host = host;
        host.StepSeconds(0.6f);
        banner.SetActive(false);
        banner.SetActive(true);
        host.StepSeconds(0.8f);
        // 1.4 s have passed since the level began, more than the wait of 1 s, but 0.8 s since the
        // banner was shown again. A timer that kept its old 0.6 s would have hidden it.
        Assert.True(banner.ActiveSelf);

        Time.TimeScale = 0f;
        host.StepSeconds(2f);
        Assert.True(banner.ActiveSelf);
        Time.TimeScale = 1f;
        // 0.8 s before the pause and 0.3 s after it make 1.1 s, past the wait; the 2 s at time
        // scale 0 do not count.
        host.StepSeconds(0.3f);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void The_frame_rate_read_out_shows_real_frames_a_second_and_never_NaN_while_paused()
    {
        var (host, _, readOut) = Level(10f, fpsCounter: true);
        using var _host = host;
        host.Step();
        Assert.True(readOut.GameObject.ActiveSelf);
        host.StepSeconds(0.55f);
        Assert.Equal("60.00 - FPS", readOut.Value);

        Time.TimeScale = 0f;
        host.FrameTime = 1f / 30f;
        // Scaled time stands still here, so a rate taken from it would divide by zero. The
        // expected 30 can come only from the real frame time, which has just been changed from
        // 1/60 to 1/30 s.
        host.StepSeconds(1.1f);
        Assert.Equal("30.00 - FPS", readOut.Value);
    }

    [Fact]
    public void With_the_developer_switch_off_the_counter_goes_and_the_read_out_stays_as_the_level_has_it()
    {
        var (host, _, readOut) = Level(10f, fpsCounter: false);
        using var _host = host;
        host.StepSeconds(1f);
        Assert.Null(GameObject.FindObjectOfType<KD_FrameRateCounter>());
        Assert.False(readOut.GameObject.ActiveSelf);
        // The text still holds what the scene gave it, so the counter wrote nothing before it
        // went.
        Assert.Equal("as authored", readOut.Value);
    }
}
