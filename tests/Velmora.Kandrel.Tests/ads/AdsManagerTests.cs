/*
 * Checks the ads manager's interstitial waterfall, from start-up and consent through request, show
 * and close, against a simulated SDK. Each test builds an AdsFixture with chosen fills, steps or
 * settles the host so that answers arrive, then compares requests, events, log lines and the
 * static tier and status flags. SDK events are raised on the SDK's own thread and their effects
 * land on the main thread in a later frame, which is why steps stand between an action and its
 * checks. A new fixture is needed for each run because it writes the SDK's settings file before
 * the host starts.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Platform.Ads;

namespace Velmora.Kandrel.Tests.Ads;

// The ads manager's flags are shared by the whole game, so these tests take turns.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdsCollection
{
    /// <summary>
    /// A constant so that the Collection attributes of the other ad test classes can use it; a
    /// class left out of the collection could run alongside these and change the same static flags.
    /// </summary>
    public const string Name = "ads manager";
}

[Collection(AdsCollection.Name)]
public sealed class AdsManagerTests
{
    /// <summary>
    /// The rows sit on both sides of each limit: 1024 MB is the last size without ads, and 4096 MB
    /// the last with quality 1.
    /// </summary>
    [Theory]
    [InlineData(1024, AdType.NoAd, 0, "QZ >> System Memory is less than or equal to 1024, Not Showing Ads")]
    [InlineData(1025, AdType.Ad, 1, "QZ >> System Memory is greater than 1024, Showing Ads")]
    [InlineData(4096, AdType.Ad, 1, "QZ >> System Memory is greater than 1024, Showing Ads")]
    [InlineData(4097, AdType.Ad, 2, "QZ >> System Memory is greater than 1024, Showing Ads")]
    public void The_device_memory_decides_ads_and_quality(int memoryMb, AdType ads, int quality, string line)
    {
        using var game = new AdsFixture(memoryMb: memoryMb);
        game.Settle();
        game.Manager.ShowInterstitial();

        Assert.Equal(ads, MediationHandler.AdTypes);
        Assert.Equal(quality, QualitySettings.GetQualityLevel());
        // The memory line must be the first the manager writes, ahead of any line about
        // initialising or requesting.
        Assert.Equal(line, game.AdLines.First());
        // A small device asks for no ad at all, and shows none.
        Assert.Equal(ads == AdType.NoAd ? [] : [AdsFixture.High], game.InterstitialRequests);
        Assert.Equal(ads == AdType.Ad, game.Sdk.Showing is not null);
    }

    /// <summary>
    /// Columns are the fills of high, medium and low, the units asked in order, the tier flags
    /// afterwards, the status and the failed flag. In the last row all three fail: the flags return
    /// to high, yet the status stays NoInventory and the failed flag is set.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, new[] { AdsFixture.High }, true, false, false, AdLoadingStatus.Loaded, false)]
    [InlineData(0, 1, 1, new[] { AdsFixture.High, AdsFixture.Medium }, false, true, false, AdLoadingStatus.Loaded, false)]
    [InlineData(0, 0, 1, new[] { AdsFixture.High, AdsFixture.Medium, AdsFixture.Low }, false, false, true, AdLoadingStatus.Loaded, false)]
    [InlineData(0, 0, 0, new[] { AdsFixture.High, AdsFixture.Medium, AdsFixture.Low }, true, false, false, AdLoadingStatus.NoInventory, true)]
    public void A_failing_tier_hands_the_request_to_the_next(double high, double medium, double low, string[] requests,
        bool h, bool m, bool l, AdLoadingStatus status, bool failed)
    {
        using var game = new AdsFixture(high, medium, low);
        game.Settle();

        Assert.Equal(requests, game.InterstitialRequests);
        Assert.Equal((h, m, l), AdsFixture.Tiers);
        Assert.Equal(status, MediationHandler.iAdStatus);
        Assert.Equal(failed, game.Manager.isInterstitialADFailed);
        Assert.Equal(!failed, game.Manager.IsInterstitialAdReady());

        // After the low tier has failed, nothing asks again this run.
        game.Manager.LoadInterstitial();
        // In the first three rows the extra call is ignored because an ad is already loaded, in
        // the last because the waterfall has failed; either way the request list must not grow.
        game.Settle();
        Assert.Equal(requests, game.InterstitialRequests);
    }

    [Fact]
    public void Exactly_one_tier_is_current_through_every_run_of_fills_shows_and_closes()
    {
        // The three bits are the fills of high, medium and low: combination 6 is binary 110, so
        // high fails while medium and low fill.
        for (int combination = 0; combination < 8; combination++)
        {
            using var game = new AdsFixture(combination & 1, (combination >> 1) & 1, (combination >> 2) & 1, displaySeconds: 0.5);
            for (int frame = 0; frame < 600; frame++)
            {
                // Every 90 frames brings one load and, 60 frames later, one show. The display time
                // of 0.5 s lets ads close by themselves, so the run passes through closes as well.
                if (frame % 90 == 60) game.Manager.ShowInterstitial();
                if (frame % 90 == 0) game.Manager.LoadInterstitial();
                game.Host.Step();
                // Checked after every frame, so a moment with no tier or two tiers set is caught
                // and not just a wrong end state. The message gives the combination and frame
                // needed to repeat it.
                Assert.True(AdsFixture.TiersSet == 1, $"fills {combination}, frame {frame}: tiers {AdsFixture.Tiers}");
            }
        }
    }

    [Fact]
    public void The_low_tier_that_loaded_shows_with_the_low_tier_lines_and_the_close_returns_to_high()
    {
        using var game = new AdsFixture(0, 0, 1);
        game.Settle();
        game.Manager.ShowInterstitial();

        Assert.Equal("QZ >> Admob:iad:ShowCall_L_Ecmp", game.AdLines.SkipWhile(l => !l.Contains("ShowCall")).First());
        Assert.Equal(AdsFixture.Low, game.Sdk.Showing!.AdUnitId);
        // The display event comes from the SDK's thread, so its work needs these frames to reach
        // the flags checked below.
        game.Host.Step(2);
        Assert.True(Constantss.isAdPlaying);
        // Showing uses the ad up: the status is already NotLoaded while it is still on screen.
        Assert.Equal(AdLoadingStatus.NotLoaded, MediationHandler.iAdStatus);

        game.Sdk.Showing.Close();
        game.Host.Step(2);
        Assert.Equal((true, false, false), AdsFixture.Tiers);
        Assert.False(Constantss.isAdPlaying);
        Assert.Contains("QZ >> Admob:iad:Closed_L_Ecpm", game.AdLines);
    }

    [Fact]
    public void An_interstitial_stops_the_game_and_its_sound_until_the_player_closes_it_after_the_countdown()
    {
        using var game = new AdsFixture(0, 1, 1);
        game.Settle();
        // The pause flag is static and may be left over from another test, so it is cleared to
        // make the later True mean something.
        AudioListener.Pause = false;
        game.Manager.ShowInterstitial();
        var view = game.Sdk.Showing!;

        game.Host.Step(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        Assert.False(view.CloseButton.GameObject.ActiveSelf);

        // Before the countdown ends a click lands on the ad's backdrop and closes nothing.
        var button = RectTransform.Of(view.CloseButton.GameObject);
        // The fixture sets the close button's countdown to 1 s. It runs on although TimeScale is
        // 0, so it must not be driven by scaled time; otherwise the player could never leave the
        // ad.
        game.Host.StepSeconds(1.1f);
        Assert.True(view.CloseButton.GameObject.ActiveSelf);
        game.Host.Step();
        game.Host.Click(button.ScreenRect.Center);
        game.Host.Step(2);

        Assert.True(view.IsClosed);
        Assert.Null(game.Sdk.Showing);
        // Closing must undo both halves of the stop, time scale and sound, or the game would stay
        // frozen or silent.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        // The medium tier's close puts the waterfall back on high.
        Assert.Equal((true, false, false), AdsFixture.Tiers);
        Assert.Equal(AdLoadingStatus.NotLoaded, MediationHandler.iAdStatus);
        Assert.NotSame(view, game.Sdk.Showing);
    }

    [Fact]
    public void With_nobody_at_the_controls_the_ad_closes_itself_after_its_display_time()
    {
        using var game = new AdsFixture(displaySeconds: 2);
        game.Settle();
        game.Manager.ShowInterstitial();

        // At 1.9 s the ad is inside its 2 s display time; the next 0.3 s takes it to 2.2 s, past
        // the end.
        game.Host.StepSeconds(1.9f);
        Assert.NotNull(game.Sdk.Showing);
        game.Host.StepSeconds(0.3f);
        Assert.Null(game.Sdk.Showing);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Offline_a_request_is_skipped_silently_and_a_show_writes_the_offline_line_then_shows_the_loaded_ad()
    {
        using var game = new AdsFixture(0, 1, 1);
        game.Settle();
        // The connection goes only after the medium ad has loaded, so there is something to show
        // while offline.
        DeviceServices.Of(game.Host.Context).InternetReachability = NetworkReachability.NotReachable;
        game.Lines.Clear();
        // Lines can be cleared but the events cannot, so their count is remembered and the earlier
        // ones are skipped below.
        int sent = game.Events.Count();

        game.Manager.ShowInterstitial();
        game.Manager.LoadInterstitial();

        // All three lines come from the show; the skipped request adds none. Of the events only
        // WillDisplay is sent, with no ShowCall event.
        Assert.Equal(["QZ >> Admob:iad:ShowCall:Offline", "QZ >> Admob_iad_ShowCall_Offline", "QZ >> Admob:iad:WillDisplay_M_Ecpm"], game.AdLines);
        Assert.Equal(["Admob_iAd_WillDisplay_M_Ecpm"], game.Events.Skip(sent));
        Assert.Equal(AdsFixture.Medium, game.Sdk.Showing!.AdUnitId);

        game.Sdk.Showing.Close();
        game.Settle();
        // Still just the two requests from start-up: neither the load call nor the close sent
        // another while offline.
        Assert.Equal([AdsFixture.High, AdsFixture.Medium], game.InterstitialRequests);
    }

    [Fact]
    public void With_both_adapters_ready_consent_runs_twice_and_only_a_later_request_loads_the_new_object()
    {
        // Consent is sent once for each ready adapter, and each time asks for ads again. The
        // second round replaces the manager's interstitial object while the first request is still
        // under way.
        using var game = new AdsFixture(secondNetwork: true);
        game.Settle();

        Assert.Equal(2, game.AdLines.Count(l => l == "QZ >> Admob consent is send"));
        Assert.True(game.Sdk.SecondNetworkConsent);
        Assert.Contains("Admob_VelmoraAds_Consent", game.Events);
        // The second set of requests stopped at the loading check; the dropped object loaded instead.
        Assert.Equal([AdsFixture.High], game.InterstitialRequests);
        // The status is Loaded because the dropped object's answer set it, while readiness asks
        // the current object, which has loaded nothing. The two can therefore disagree.
        Assert.Equal(AdLoadingStatus.Loaded, MediationHandler.iAdStatus);
        Assert.False(game.Manager.IsInterstitialAdReady());

        // This request goes through although the status already says Loaded, so the load check
        // cannot rest on the status alone.
        game.Manager.LoadInterstitial();
        game.Settle();
        Assert.True(game.Manager.IsInterstitialAdReady());
    }

    [Fact]
    public void A_scripted_run_reports_the_events_of_every_step()
    {
        using var game = new AdsFixture(0, 0, 1);
        game.Settle();
        game.Manager.ShowInterstitial();
        game.Host.Step(2);
        game.Sdk.Showing!.Close();
        game.Settle();

        Assert.Equal(
        [
            "Admob_Initializing", "Admob_Initialized",
            "Admob_iAd_Request_H_Ecpm", "Admob_iAd_NoInventory_H_Ecpm",
            "Admob_iAd_Request_M_Ecpm", "Admob_iAd_NoInventory_M_Ecpm",
            "Admob_iAd_Request_L_Ecpm", "Admob_iAd_Loaded_L_Ecpm",
            "Admob_iAd_ShowCall_L_Ecpm", "Admob_iAd_WillDisplay_L_Ecpm", "Admob_iAd_Displayed_L_Ecpm",
            "Admob_iAd_Closed_L_Ecpm",
        ], game.InterstitialEvents);
        // The failure text comes from the fixture's settings for that unit, which shows that the
        // SDK's message reaches the log unchanged.
        Assert.Contains("QZ >> Admob:iad:NoInventory_H_Ecpm :: Code: 3, Message: No fill at high, Ad unit: kandrel-interstitial-high", game.AdLines);
    }

    [Fact]
    public void An_ad_event_on_the_sdk_thread_changes_nothing_until_its_work_runs_on_the_main_thread()
    {
        using var game = new AdsFixture();
        // Initialising takes 0.1 s and the answer another 0.1 s, so at 0.15 s the request is out
        // but unanswered: the interstitial object exists and a handler can still be added in time.
        game.Host.StepSeconds(0.15f);
        (int Thread, AdLoadingStatus Status, (bool, bool, bool) Tiers, bool Ready)? seen = null;
        // Runs on the SDK's thread and records what the game's state looks like at that instant,
        // before any main-thread work.
        game.Manager.interstitial!.OnAdLoaded += (_, _) =>
            seen = (Environment.CurrentManagedThreadId, MediationHandler.iAdStatus, AdsFixture.Tiers, game.Manager.IsInterstitialAdReady());

        game.Host.StepUntil(() => seen is not null, 60);

        Assert.Equal(game.Sdk.EventThreadId, seen!.Value.Thread);
        Assert.NotEqual(game.MainThread, seen.Value.Thread);
        Assert.Equal(AdLoadingStatus.Loading, seen.Value.Status);
        // The main thread still sees Loading after the event; only the next frame runs the queued
        // work and changes the status.
        Assert.Equal(AdLoadingStatus.Loading, MediationHandler.iAdStatus);
        game.Host.Step();
        Assert.Equal(AdLoadingStatus.Loaded, MediationHandler.iAdStatus);
        // Comparing with a list of one thread also proves that the line was written exactly once.
        Assert.Equal([game.MainThread], game.Lines.Where(l => l.Line == "QZ >> Admob:iad:Loaded_H_Ecpm").Select(l => l.Thread));
    }

    [Fact]
    public void Start_up_arriving_on_the_sdk_thread_while_the_game_plays_hands_its_ad_work_to_the_main_thread()
    {
        // The host no longer waits for the SDK's thread, so events may arrive at any point of a
        // frame, as they would in a running game.
        using var game = new AdsFixture(waitForEvents: false);
        bool ready = game.Host.StepUntil(() =>
        {
            // The game keeps reading and calling the manager while the SDK's thread starts up.
            _ = (MediationHandler.iAdStatus, AdsFixture.Tiers, game.Manager.isAdmobInitialized);
            // Called in every frame, before and after initialising. The single request event
            // expected at the end shows that the repeated calls are absorbed.
            game.Manager.LoadInterstitial();
            // The SDK's thread runs beside the frames here: give it real time on a busy machine.
            Thread.Sleep(1);
            return game.Manager.IsInterstitialAdReady();
        }, 6000);

        Assert.True(ready);
        int ThreadOf(string line) => game.Lines.First(l => l.Line == line).Thread;
        // Only the bare notice of initialising is written on the SDK's thread; adapter status,
        // consent and the first request must all have moved to the main thread.
        Assert.Equal(game.Sdk.EventThreadId, ThreadOf("QZ >> Admob:Initialized"));
        Assert.Equal(game.MainThread, ThreadOf("QZ >> Adapter: " + MobileAds.AdapterClassName + " is initialized."));
        Assert.Equal(game.MainThread, ThreadOf("QZ >> Admob consent is send"));
        Assert.Equal(game.MainThread, ThreadOf("QZ >> Admob:iad:LoadRequest_H_Ecpm"));
        // The start-up event reported from the SDK's thread reached the game's analytics; the
        // loaded event follows once the SDK's thread has handed it over.
        game.Host.StepUntil(() =>
        {
            Thread.Sleep(1);
            return game.Events.Contains("Admob_iAd_Loaded_H_Ecpm");
        }, 5000);
        Assert.Equal(["Admob_Initializing", "Admob_Initialized", "Admob_iAd_Request_H_Ecpm", "Admob_iAd_Loaded_H_Ecpm"], game.InterstitialEvents);
    }

    [Fact]
    public void The_manager_and_its_ads_outlive_a_scene_change()
    {
        using var game = new AdsFixture(0, 1, 1);
        game.Settle();
        var manager = game.Manager;

        // The Garage loader makes no ads manager, so the old one has to survive by itself. Loading
        // Circuit then calls AdsManagerObject.Ensure a second time, which must find it and not add
        // another.
        game.Host.Context.Scenes.LoadNow("Garage");
        game.Host.LoadScene("Circuit");
        game.Host.Step();

        Assert.Same(manager, GameObject.FindObjectOfType<AdmobAdsManager>());
        Assert.Single(GameObject.FindObjectsOfType<AdmobAdsManager>());
        Assert.True(manager.IsInterstitialAdReady());
        manager.ShowInterstitial();
        // The medium ad loaded before the scene changes is the one shown, so the current tier and
        // the loaded object both came through.
        Assert.Equal(AdsFixture.Medium, game.Sdk.Showing!.AdUnitId);
    }
}
