/*
 * Checks the timed sequence that ShowInt starts, an optional interstitial and then the medium
 * rectangle, along with the component that shows the rectangle while it is on and the separation
 * of ad flags between games. RunTo advances the game against a clock of scaled time and notes when
 * an interstitial or the rectangle appears or goes. Tests call it several times with the same
 * clock and list, so they can act in the middle of a sequence and still measure times from its
 * start.
 */
using Velmora.Engine;
using Velmora.Platform.Ads;

namespace Velmora.Kandrel.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class SceneAdHookTests
{
    /// <summary>Steps to a moment of scaled game time after the call, closing any full-screen ad as soon as it is up.</summary>
    private static void RunTo(AdsFixture game, ref float clock, float until, List<(float At, string What)> seen)
    {
        // A missing object counts as not up. Only the high tier's rectangle is watched, which
        // suits fixtures whose high unit fills.
        var rectangle = () => game.Manager.MediumBannerHighEcpm is { IsVisible: true };
        bool shown = rectangle();
        while (clock < until)
        {
            game.Host.Step();
            // The clock follows the time scale, so at a scale of 0 the frames go on but the clock
            // stands still.
            clock += game.Host.FrameTime * Time.TimeScale;
            // A view already closed may still be reported as showing; without the second test it
            // would be noted twice.
            if (game.Sdk.Showing is { } ad && !ad.IsClosed)
            {
                seen.Add((clock, "interstitial"));
                ad.Close();
            }
            if (rectangle() != shown)
            {
                shown = !shown;
                seen.Add((clock, shown ? "rectangle up" : "rectangle down"));
            }
        }
    }

    // With the interstitial: it at 3 s, the medium rectangle from 6 s to 9 s; without: the rectangle from 3 s to 6 s.
    [Theory]
    [InlineData(true, new[] { "interstitial", "rectangle up", "rectangle down" }, new[] { 3f, 6f, 9f })]
    [InlineData(false, new[] { "rectangle up", "rectangle down" }, new[] { 3f, 6f })]
    public void The_interstitial_sequence_runs_to_its_end_across_a_scene_change(bool noIad, string[] steps, float[] at)
    {
        using var game = new AdsFixture();
        game.Settle();
        int interstitialRequests = game.InterstitialRequests.Count();
        var seen = new List<(float At, string What)>();
        float clock = 0;

        game.Manager.ShowInt(noIad);
        // Stops before the first step at 3 s, so the scene changes while the sequence is waiting.
        RunTo(game, ref clock, 2f, seen);
        game.Host.Context.Scenes.LoadNow("Garage");
        RunTo(game, ref clock, 10f, seen);

        // Compared before the times, so seen has an entry for each index the loop reads.
        Assert.Equal(steps, seen.Select(s => s.What));
        for (int i = 0; i < at.Length; i++) Assert.InRange(seen[i].At, at[i] - 0.05f, at[i] + 0.05f);
        Assert.False(game.Manager.Loading!.ActiveSelf);
        // The rectangle's step asks for the next interstitial; after a showing that means a request.
        Assert.Equal(noIad ? interstitialRequests + 1 : interstitialRequests, game.InterstitialRequests.Count());
        Assert.Equal(1, game.LinesOf("mediumBanner").Count(l => l.Contains("ShowCall", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_call_while_the_sequence_runs_starts_none_and_its_choice_is_read_at_the_first_step()
    {
        using var game = new AdsFixture();
        game.Settle();
        var seen = new List<(float At, string What)>();
        float clock = 0;

        game.Manager.ShowInt(true);
        RunTo(game, ref clock, 0.5f, seen);
        game.Manager.ShowInt(false);
        // Runs well past 9 s, so a second sequence started at 0.5 s would show up as extra steps.
        RunTo(game, ref clock, 12f, seen);

        // The first call asked for the interstitial and the second did not; none appears, so the
        // later choice won.
        Assert.Equal(["rectangle up", "rectangle down"], seen.Select(s => s.What));
        // Three seconds from the first call; a restart by the second would give 3.5.
        Assert.InRange(seen[0].At, 2.95f, 3.05f);
    }

    [Fact]
    public void The_medium_rectangle_handler_shows_it_while_on_and_does_nothing_in_a_scene_without_the_manager()
    {
        using var game = new AdsFixture();
        game.Settle();
        var holder = new GameObject("Rectangle Spot");
        holder.AddComponent<MediumBannerHandler>();
        game.Host.Step();
        var rectangle = game.Manager.MediumBannerHighEcpm!;
        Assert.True(rectangle.IsVisible);
        Assert.Equal(AdPosition.BottomLeft, rectangle.Position);

        holder.SetActive(false);
        // No frame is stepped in between: switching the object off hides the rectangle at once.
        Assert.False(rectangle.IsVisible);

        // Without a manager in the game's scenes the handler finds nothing and stays quiet.
        game.Manager.GameObject.SetActive(false);
        var lonely = new GameObject("Lonely Spot").AddComponent<MediumBannerHandler>();
        game.Host.Step();
        Assert.Null(lonely.mediationHandler);
    }

    [Fact]
    public void Two_games_in_one_process_keep_their_own_ad_flags()
    {
        using var starved = new AdsFixture(high: 0);
        using var filled = new AdsFixture(high: 1);
        // The games take turns frame by frame, so flags shared between them would be overwritten
        // by the other game's walk.
        for (int frame = 0; frame < 60; frame++)
        {
            starved.Host.Step();
            filled.Host.Step();
        }

        // The tiers are read from the current game, so each must be made current before its check.
        // The starved game has moved on to medium.
        starved.Host.Context.MakeCurrent();
        Assert.Equal((false, true, false), AdsFixture.Tiers);
        filled.Host.Context.MakeCurrent();
        Assert.Equal((true, false, false), AdsFixture.Tiers);
        Assert.NotSame(AdFlags.For(starved.Host.Context), AdFlags.For(filled.Host.Context));
    }
}
