/*
 * Checks how reported ad steps turn into analytics events: which steps are sent, under which name,
 * in what order relative to their log line, and what reaches the disk. The constructor starts a
 * headless host on a fresh temp folder and hangs a listener on its log. A test then calls the
 * static reporters, which take no host, and compares Analytics.Events and the captured lines with
 * exact lists. Three tables supply the expectations: Members fixes the enum's order, NamedRows
 * holds the name patterns and Unnamed the silent steps. Named() unrolls the patterns for both a
 * theory and the check that the tables cover the enum.
 */
using Velmora.Engine;
using Velmora.Platform;

namespace Velmora.Kandrel.Tests.Ads;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so host, folder and
/// log serve one case only. That is why the tests can compare against complete lists instead of
/// looking for their own entries among older ones.
/// </summary>
public sealed class AnalyticsEventTests : IDisposable
{
    /// <summary>
    /// CreateTempSubdirectory adds a random suffix to the prefix, so cases running side by side do
    /// not share an analytics file. The field initialiser runs before the constructor body, which
    /// needs the path.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kandrel-analytics-").FullName;
    private readonly HeadlessHost host;
    /// <summary>
    /// Filled by the log listener. SentBefore makes order testable: 0 beside an event's trace line
    /// means the line was written before the event was sent, while 1 would mean that the event had
    /// already gone out.
    /// </summary>
    private readonly List<(string Line, int SentBefore)> log = new();

    /// <summary>
    /// The listener can only be attached once the host exists, so lines logged while the host is
    /// being built are not in the list.
    /// </summary>
    public AnalyticsEventTests()
    {
        // The preferences path also settles where events are stored, since analytics.jsonl is
        // expected in the same folder. Pointing it into the temp folder keeps both files away from
        // real user data.
        host = new HeadlessHost(options: new EngineOptions
        {
            PrefsPath = Path.Combine(folder, "prefs.json"),
            RethrowExceptions = true,
            LogToStandardError = false,
        });
        // Each line remembers how many events had been sent when it was written.
        host.Context.Log.Listener = (_, line) => log.Add((line, Analytics.Events.Count));
    }

    public void Dispose()
    {
        // The host is closed before its folder is removed, because on Windows a file that is still
        // open would make the delete throw.
        host.Dispose();
        // Without the recursive flag the delete throws on a folder that still contains files, such
        // as the event file.
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Looked up through this host's context, so the events compared are those that arrived at the
    /// host of the running case. The log listener uses it too, at the moment a line is written.
    /// </summary>
    private AnalyticsSdk Analytics => AnalyticsSdk.For(host.Context);

    // The ad steps in their fixed order, 0 to 161.
    private static readonly string[] Members =
    [
        "Initializing", "Initialized", "LoadInterstitialHighAd", "LoadInterstitialMediumAd", "LoadInterstitialLowAd",
        "LoadVideoAd_High_ECPM", "LoadVideoAd_Medium_ECPM", "LoadVideoAd_Low_ECPM", "LoadRewardedAd_H_Ecpm",
        "LoadRewardedAd_M_Ecpm", "LoadRewardedAd_L_Ecpm", "LoadRewardedInterstitialAd", "InterstitialAdLoadedHigh",
        "InterstitialAdLoadedMedium", "InterstitialAdLoadedLow", "VideoAdLoaded_H_ECPM", "VideoAdLoaded_M_ECPM",
        "VideoAdLoaded_L_ECPM", "RewardedAdLoaded_H_Ecpm", "RewardedAdLoaded_M_Ecpm", "RewardedAdLoaded_L_Ecpm",
        "ShowInterstitialAdHigh", "ShowInterstitialAdMedium", "ShowInterstitialAdLow", "ShowVideoAd_H_ECPM",
        "ShowVideoAd_M_ECPM", "ShowVideoAd_L_ECPM", "ShowRewardedAd_H_Ecpm", "ShowRewardedAd_M_Ecpm",
        "ShowRewardedAd_L_Ecpm", "ShowRewardedInterstitialAd", "InterstitialAdWillDisplayHigh",
        "InterstitialAdWillDisplayMedium", "InterstitialAdWillDisplayLow", "VideoAdWillDisplay_H_ECPM",
        "VideoAdWillDisplay_M_ECPM", "VideoAdWillDisplay_L_ECPM", "RewardedAdWillDisplay_H_Ecpm",
        "RewardedAdWillDisplay_M_Ecpm", "RewardedAdWillDisplay_L_Ecpm", "RewardedInterstitialAdWillDisplay",
        "InterstitialAdDisplayedHigh", "InterstitialAdDisplayedMedium", "InterstitialAdDisplayedLow",
        "VideoAdDisplayed_H_ECPM", "VideoAdDisplayed_M_ECPM", "VideoAdDisplayed_L_ECPM", "RewardedAdDisplayed_H_Ecpm",
        "RewardedAdDisplayed_M_Ecpm", "RewardedAdDisplayed_L_Ecpm", "RewardedInterstitialAdDisplayed",
        "InterstitialAdNoInventoryHigh", "InterstitialAdNoInventoryMedium", "InterstitialAdNoInventorylow",
        "VideoAdNoInventory_H_ECPM", "VideoAdNoInventory_M_ECPM", "VideoAdNoInventory_L_ECPM",
        "RewardedAdNoInventory_H_ECPM", "RewardedAdNoInventory_M_ECPM", "RewardedAdNoInventory_L_ECPM",
        "RewardedAdStarted_H_ECPM", "RewardedAdStarted_M_ECPM", "RewardedAdStarted_L_ECPM", "RewardedAdReward_H_ECPM",
        "RewardedAdReward_M_ECPM", "RewardedAdReward_L_ECPM", "RewardedInterstitialAdReward", "InterstitialAdClicked",
        "VideoAdClicked", "RewardedAdClicked", "InterstitialAdClosed_High_ECPM", "InterstitialAdClosed_Medium_ECPM",
        "InterstitialAdClosed_Low_ECPM", "VideoAdClosed_High_ECPM", "VideoAdClosed_Medium_ECPM",
        "VideoAdClosed_Low_ECPM", "RewardedAdClosed_H_ECPM", "RewardedAdClosed_M_ECPM", "RewardedAdClosed_L_ECPM",
        "RewardedInterstitialAdClosed", "AdaptersInitialized", "AdaptersNotInitialized", "RewardedAdFailedToShow",
        "LoadSmallBanner_H_Ecpm", "LoadSmallBanner_M_Ecpm", "LoadSmallBanner_L_Ecpm",
        "LoadSmallAdaptiveBanner_H_Ecpm", "LoadSmallAdaptiveBanner_M_Ecpm", "LoadSmallAdaptiveBanner_L_Ecpm",
        "LoadSmallSmartBanner_H_Ecpm", "LoadSmallSmartBanner_M_Ecpm", "LoadSmallSmartBanner_L_Ecpm",
        "LoadMediumBanner_H_Ecpm", "LoadMediumBanner_M_Ecpm", "LoadMediumBanner_L_Ecpm", "ShowSmallBanner_H_Ecpm",
        "ShowSmallBanner_M_Ecpm", "ShowSmallBanner_L_Ecpm", "ShowSmallAdaptiveBanner_H_Ecpm",
        "ShowSmallAdaptiveBanner_M_Ecpm", "ShowSmallAdaptiveBanner_L_Ecpm", "ShowSmallSmartBanner_H_Ecpm",
        "ShowSmallSmartBanner_M_Ecpm", "ShowSmallSmartBanner_L_Ecpm", "ShowMediumBanner_H_Ecpm",
        "ShowMediumBanner_M_Ecpm", "ShowMediumBanner_L_Ecpm", "SmallBannerLoaded_H_Ecpm", "SmallBannerLoaded_M_Ecpm",
        "SmallBannerLoaded_L_Ecpm", "SmallAdaptiveBannerLoaded_H_Ecpm", "SmallAdaptiveBannerLoaded_M_Ecpm",
        "SmallAdaptiveBannerLoaded_L_Ecpm", "SmallSmartBannerLoaded_H_Ecpm", "SmallSmartBannerLoaded_M_Ecpm",
        "SmallSmartBannerLoaded_L_Ecpm", "MediumBannerLoaded_H_Ecpm", "MediumBannerLoaded_M_Ecpm",
        "MediumBannerLoaded_L_Ecpm", "SmallBannerNoInventory_H_Ecpm", "SmallBannerNoInventory_M_Ecpm",
        "SmallBannerNoInventory_L_Ecpm", "SmallAdaptiveBannerNoInventory_H_Ecpm",
        "SmallAdaptiveBannerNoInventory_M_Ecpm", "SmallAdaptiveBannerNoInventory_L_Ecpm",
        "SmallSmartBannerNoInventory_H_Ecpm", "SmallSmartBannerNoInventory_M_Ecpm",
        "SmallSmartBannerNoInventory_L_Ecpm", "MediumBannerNoInventory_H_Ecpm", "MediumBannerNoInventory_M_Ecpm",
        "MediumBannerNoInventory_L_Ecpm", "SmallBannerDisplayed_H_Ecpm", "SmallBannerDisplayed_M_Ecpm",
        "SmallBannerDisplayed_L_Ecpm", "SmallAdaptiveBannerDisplayed_H_Ecpm", "SmallAdaptiveBannerDisplayed_M_Ecpm",
        "SmallAdaptiveBannerDisplayed_L_Ecpm", "SmallSmartBannerDisplayed_H_Ecpm", "SmallSmartBannerDisplayed_M_Ecpm",
        "SmallSmartBannerDisplayed_L_Ecpm", "MediumBannerDisplayed_H_Ecpm", "MediumBannerDisplayed_M_Ecpm",
        "MediumBannerDisplayed_L_Ecpm", "SmallBannerClicked", "SmallAdaptiveBannerClicked", "SmallSmartBannerClicked",
        "MediumBannerClicked", "SmallBannerClosed_H_Ecpm", "SmallBannerClosed_M_Ecpm", "SmallBannerClosed_L_Ecpm",
        "SmallAdaptiveBannerClosed_H_Ecpm", "SmallAdaptiveBannerClosed_M_Ecpm", "SmallAdaptiveBannerClosed_L_Ecpm",
        "SmallSmartBannerClosed_H_Ecpm", "SmallSmartBannerClosed_M_Ecpm", "SmallSmartBannerClosed_L_Ecpm",
        "MediumBannerClosed_H_Ecpm", "MediumBannerClosed_M_Ecpm", "MediumBannerClosed_L_Ecpm", "SmallBannerOflline",
        "InterstialOffline", "RewardOFline",
    ];

    // The event names row by row; T is H, M and L for the three members of a row.
    private static readonly (string[] Members, string Name)[] NamedRows =
    [
        (["Initializing"], "Admob_Initializing"),
        (["Initialized"], "Admob_Initialized"),
        (["LoadInterstitialHighAd", "LoadInterstitialMediumAd", "LoadInterstitialLowAd"], "Admob_iAd_Request_T_Ecpm"),
        (["LoadVideoAd_High_ECPM", "LoadVideoAd_Medium_ECPM", "LoadVideoAd_Low_ECPM"], "Admob_vAd_Request_T_Ecpm"),
        (["LoadRewardedAd_H_Ecpm", "LoadRewardedAd_M_Ecpm", "LoadRewardedAd_L_Ecpm"], "Admob_rAd_Request_T_Ecpm"),
        (["InterstitialAdLoadedHigh", "InterstitialAdLoadedMedium", "InterstitialAdLoadedLow"], "Admob_iAd_Loaded_T_Ecpm"),
        (["VideoAdLoaded_H_ECPM", "VideoAdLoaded_M_ECPM", "VideoAdLoaded_L_ECPM"], "Admob_vAd_Loaded_T_ECPM"),
        (["RewardedAdLoaded_H_Ecpm"], "Admob_rAd_Loaded_H_Ecpm"),
        (["ShowInterstitialAdHigh", "ShowInterstitialAdMedium", "ShowInterstitialAdLow"], "Admob_iAd_ShowCall_T_Ecpm"),
        (["ShowVideoAd_H_ECPM", "ShowVideoAd_M_ECPM", "ShowVideoAd_L_ECPM"], "Admob_vAd_ShowCall_T_Ecpm"),
        (["ShowRewardedAd_H_Ecpm", "ShowRewardedAd_M_Ecpm", "ShowRewardedAd_L_Ecpm"], "Admob_rAd_ShowCall_T_Ecpm"),
        (["InterstitialAdWillDisplayHigh", "InterstitialAdWillDisplayMedium", "InterstitialAdWillDisplayLow"], "Admob_iAd_WillDisplay_T_Ecpm"),
        (["VideoAdWillDisplay_H_ECPM", "VideoAdWillDisplay_M_ECPM", "VideoAdWillDisplay_L_ECPM"], "Admob_vAd_WillDisplay_T_Ecpm"),
        (["RewardedAdWillDisplay_H_Ecpm", "RewardedAdWillDisplay_M_Ecpm", "RewardedAdWillDisplay_L_Ecpm"], "Admob_rAd_WillDisplay_T_Ecpm"),
        (["InterstitialAdDisplayedHigh", "InterstitialAdDisplayedMedium", "InterstitialAdDisplayedLow"], "Admob_iAd_Displayed_T_Ecpm"),
        (["VideoAdDisplayed_H_ECPM", "VideoAdDisplayed_M_ECPM", "VideoAdDisplayed_L_ECPM"], "Admob_vAd_Displayed_T_Ecpm"),
        (["RewardedAdDisplayed_H_Ecpm", "RewardedAdDisplayed_M_Ecpm", "RewardedAdDisplayed_L_Ecpm"], "Admob_rAd_Displayed_T_Ecpm"),
        (["InterstitialAdNoInventoryHigh", "InterstitialAdNoInventoryMedium", "InterstitialAdNoInventorylow"], "Admob_iAd_NoInventory_T_Ecpm"),
        (["VideoAdNoInventory_H_ECPM", "VideoAdNoInventory_M_ECPM", "VideoAdNoInventory_L_ECPM"], "Admob_vAd_NoInventory_T_Ecpm"),
        (["RewardedAdNoInventory_H_ECPM", "RewardedAdNoInventory_M_ECPM", "RewardedAdNoInventory_L_ECPM"], "Admob_rAd_NoInventory_T_Ecpm"),
        (["RewardedAdStarted_H_ECPM", "RewardedAdStarted_M_ECPM", "RewardedAdStarted_L_ECPM"], "Admob_rAd_Started_T_Ecpm"),
        (["RewardedAdReward_H_ECPM"], "Admob_rAd_Reward_H_Ecpm"),
        (["RewardedAdReward_M_ECPM"], "Admob_rAd_Reward_M_Ecpm"),
        (["InterstitialAdClicked"], "Admob_iAd_Clicked"),
        (["VideoAdClicked"], "Admob_vAd_Clicked"),
        (["RewardedAdClicked"], "Admob_rAd_Clicked"),
        (["InterstitialAdClosed_High_ECPM", "InterstitialAdClosed_Medium_ECPM", "InterstitialAdClosed_Low_ECPM"], "Admob_iAd_Closed_T_Ecpm"),
        (["VideoAdClosed_High_ECPM", "VideoAdClosed_Medium_ECPM", "VideoAdClosed_Low_ECPM"], "Admob_vAd_Closed_T_Ecpm"),
        (["RewardedAdClosed_H_ECPM", "RewardedAdClosed_M_ECPM", "RewardedAdClosed_L_ECPM"], "Admob_rAd_Closed_T_Ecpm"),
        (["AdaptersInitialized"], "Admob_Adapters_Initialized"),
        (["AdaptersNotInitialized"], "Admob_Adapters_NotInitialized"),
        (["RewardedAdFailedToShow"], "Admob_rAd_RewardFailedToShow"),
        (["LoadSmallBanner_H_Ecpm", "LoadSmallBanner_M_Ecpm", "LoadSmallBanner_L_Ecpm"], "Admob_SB_Request_T_Ecpm"),
        (["LoadSmallAdaptiveBanner_H_Ecpm", "LoadSmallAdaptiveBanner_M_Ecpm", "LoadSmallAdaptiveBanner_L_Ecpm"], "Admob_AB_Request_T_Ecpm"),
        (["LoadSmallSmartBanner_H_Ecpm", "LoadSmallSmartBanner_M_Ecpm", "LoadSmallSmartBanner_L_Ecpm"], "Admob_SMB_Request_T_Ecpm"),
        (["LoadMediumBanner_H_Ecpm", "LoadMediumBanner_M_Ecpm", "LoadMediumBanner_L_Ecpm"], "Admob_MB_Request_T_Ecpm"),
        (["ShowSmallBanner_H_Ecpm", "ShowSmallBanner_M_Ecpm", "ShowSmallBanner_L_Ecpm"], "Admob_SB_ShowCall_T_Ecpm"),
        (["ShowSmallAdaptiveBanner_H_Ecpm", "ShowSmallAdaptiveBanner_M_Ecpm", "ShowSmallAdaptiveBanner_L_Ecpm"], "Admob_AB_ShowCall_T_Ecpm"),
        (["ShowSmallSmartBanner_H_Ecpm", "ShowSmallSmartBanner_M_Ecpm", "ShowSmallSmartBanner_L_Ecpm"], "Admob_SMB_ShowCall_T_Ecpm"),
        (["ShowMediumBanner_H_Ecpm", "ShowMediumBanner_M_Ecpm", "ShowMediumBanner_L_Ecpm"], "Admob_MB_ShowCall_T_Ecpm"),
        (["SmallBannerLoaded_H_Ecpm", "SmallBannerLoaded_M_Ecpm", "SmallBannerLoaded_L_Ecpm"], "Admob_SB_Loaded_T_Ecpm"),
        (["SmallAdaptiveBannerLoaded_H_Ecpm", "SmallAdaptiveBannerLoaded_M_Ecpm", "SmallAdaptiveBannerLoaded_L_Ecpm"], "Admob_AB_Loaded_T_Ecpm"),
        (["SmallSmartBannerLoaded_H_Ecpm", "SmallSmartBannerLoaded_M_Ecpm", "SmallSmartBannerLoaded_L_Ecpm"], "Admob_SMB_Loaded_T_Ecpm"),
        (["MediumBannerLoaded_H_Ecpm", "MediumBannerLoaded_M_Ecpm", "MediumBannerLoaded_L_Ecpm"], "Admob_MB_Loaded_T_Ecpm"),
        (["SmallBannerNoInventory_H_Ecpm", "SmallBannerNoInventory_M_Ecpm", "SmallBannerNoInventory_L_Ecpm"], "Admob_SB_NoInventory_T_Ecpm"),
        (["SmallAdaptiveBannerNoInventory_H_Ecpm", "SmallAdaptiveBannerNoInventory_M_Ecpm", "SmallAdaptiveBannerNoInventory_L_Ecpm"], "Admob_AB_NoInventory_T_Ecpm"),
        (["SmallSmartBannerNoInventory_H_Ecpm", "SmallSmartBannerNoInventory_M_Ecpm", "SmallSmartBannerNoInventory_L_Ecpm"], "Admob_SMB_NoInventory_T_Ecpm"),
        (["MediumBannerNoInventory_H_Ecpm", "MediumBannerNoInventory_M_Ecpm", "MediumBannerNoInventory_L_Ecpm"], "Admob_MB_NoInventory_T_Ecpm"),
        (["SmallBannerDisplayed_H_Ecpm", "SmallBannerDisplayed_M_Ecpm", "SmallBannerDisplayed_L_Ecpm"], "Admob_SB_Displayed_T_Ecpm"),
        (["SmallAdaptiveBannerDisplayed_H_Ecpm", "SmallAdaptiveBannerDisplayed_M_Ecpm", "SmallAdaptiveBannerDisplayed_L_Ecpm"], "Admob_AB_Displayed_T_Ecpm"),
        (["SmallSmartBannerDisplayed_H_Ecpm", "SmallSmartBannerDisplayed_M_Ecpm", "SmallSmartBannerDisplayed_L_Ecpm"], "Admob_SMB_Displayed_T_Ecpm"),
        (["MediumBannerDisplayed_H_Ecpm", "MediumBannerDisplayed_M_Ecpm", "MediumBannerDisplayed_L_Ecpm"], "Admob_MB_Displayed_T_Ecpm"),
    ];

    // Steps that no dashboard tracks: nothing is written or sent for them.
    private static readonly string[] Unnamed =
    [
        "LoadRewardedInterstitialAd", "RewardedAdLoaded_M_Ecpm", "RewardedAdLoaded_L_Ecpm", "ShowRewardedInterstitialAd",
        "RewardedInterstitialAdWillDisplay", "RewardedInterstitialAdDisplayed", "RewardedAdReward_L_ECPM",
        "RewardedInterstitialAdReward", "RewardedInterstitialAdClosed",
        "SmallBannerClicked", "SmallAdaptiveBannerClicked", "SmallSmartBannerClicked", "MediumBannerClicked",
        "SmallBannerClosed_H_Ecpm", "SmallBannerClosed_M_Ecpm", "SmallBannerClosed_L_Ecpm",
        "SmallAdaptiveBannerClosed_H_Ecpm", "SmallAdaptiveBannerClosed_M_Ecpm", "SmallAdaptiveBannerClosed_L_Ecpm",
        "SmallSmartBannerClosed_H_Ecpm", "SmallSmartBannerClosed_M_Ecpm", "SmallSmartBannerClosed_L_Ecpm",
        "MediumBannerClosed_H_Ecpm", "MediumBannerClosed_M_Ecpm", "MediumBannerClosed_L_Ecpm",
        "SmallBannerOflline", "RewardOFline",
    ];

    /// <summary>
    /// Unrolls the rows into one pair per step. In a row of three, the position picks the letter
    /// from "HML", so LoadInterstitialMediumAd at k = 1 turns Admob_iAd_Request_T_Ecpm into
    /// Admob_iAd_Request_M_Ecpm. A row of one keeps its name as written. Members of a row must
    /// therefore stand in the order high, medium, low, and a row of two would leave the bare T in
    /// both names.
    /// </summary>
    private static IEnumerable<(string Member, string Name)> Named() =>
        NamedRows.SelectMany(row => row.Members.Select((member, k) =>
            (member, row.Members.Length == 3 ? row.Name.Replace("_T_", "_" + "HML"[k] + "_") : row.Name)));

    /// <summary>
    /// MemberData finds this by name and needs it public and static. The 41 rows of three and 11
    /// rows of one give 134 cases.
    /// </summary>
    public static TheoryData<string, string> NamedEvents
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var (member, name) in Named()) data.Add(member, name);
            return data;
        }
    }

    /// <summary>
    /// Yields 27 cases, one per silent step.
    /// </summary>
    public static TheoryData<string> UnnamedEvents => new(Unnamed);

    /// <summary>
    /// Parsing is case-sensitive and throws on an unknown name, so the tables must repeat the
    /// enum's spelling exactly, including forms such as InterstitialAdNoInventorylow and
    /// RewardOFline. Strings are used in the theory data so that a failing case shows the step's
    /// name.
    /// </summary>
    private static AdmobGAEvents Member(string name) => Enum.Parse<AdmobGAEvents>(name);

    /// <summary>
    /// Guards the numeric value of the steps as well as their names, so inserting a step in the
    /// middle fails here even if the code still compiles.
    /// </summary>
    [Fact]
    public void The_ad_steps_keep_their_order_and_values()
    {
        // GetNames returns the names sorted by value, not alphabetically, so this compares the
        // order of the values with the table.
        Assert.Equal(Members, Enum.GetNames<AdmobGAEvents>());
        // The range starts at 0 and has 162 entries, so the last value must be 161, with no gap
        // and no two steps sharing a value.
        Assert.Equal(Enumerable.Range(0, 162), Enum.GetValues<AdmobGAEvents>().Select(v => (int)v));
    }

    /// <summary>
    /// Ties the tables to the enum's list: 134 named steps, 27 unnamed ones and the offline
    /// interstitial make 162. A new step must be put into one of these groups before the test
    /// passes again.
    /// </summary>
    [Fact]
    public void Every_ad_step_is_either_named_unnamed_or_the_offline_interstitial()
    {
        var covered = Named().Select(n => n.Member).Concat(Unnamed).Append("InterstialOffline").ToList();

        // Both sides are sorted because the tables are grouped by meaning, not by value. Comparing
        // whole lists instead of sets also catches a step entered twice, since the covered list
        // would then be too long.
        Assert.Equal(Members.Order(), covered.Order());
    }

    /// <summary>
    /// Runs once per pair from Named(), so a change to a pattern in NamedRows changes the
    /// expectation of up to three cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedEvents))]
    public void A_reported_step_is_traced_then_sent_under_its_event_name(string member, string eventName)
    {
        AdmobGA_Helper.GA_Log(Member(member));

        // Comparing the full list shows that one report sends exactly one event.
        Assert.Equal([eventName], Analytics.Events.Select(e => e.Name));
        // The 0 proves the order: the trace line was written while no event had been sent. Sending
        // first would give 1 here.
        Assert.Equal([("event Is:: " + eventName, 0)], log);
    }

    /// <summary>
    /// A step without a name must be dropped completely. Checking the events alone would miss a
    /// trace line written for an event that is not sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnnamedEvents))]
    public void A_step_without_an_event_name_writes_and_sends_nothing(string member)
    {
        AdmobGA_Helper.GA_Log(Member(member));

        Assert.Empty(Analytics.Events);
        Assert.Empty(log);
    }

    /// <summary>
    /// The one step that fits neither table: it leaves a line in the log but no event. Its text has
    /// its own prefix instead of "event Is:: ", which is why it has a test to itself.
    /// </summary>
    [Fact]
    public void The_offline_interstitial_writes_one_line_and_sends_nothing()
    {
        AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstialOffline);

        Assert.Empty(Analytics.Events);
        Assert.Equal([("QZ >> Admob_iad_ShowCall_Offline", 0)], log);
    }

    /// <summary>
    /// Covers the two reporters that take a free name, next to a plain log call. The space in
    /// "Admob_Custom Step" shows that names are passed on without being cleaned up or matched
    /// against the ad steps.
    /// </summary>
    [Fact]
    public void Events_reported_by_name_are_sent_unchanged()
    {
        AdmobGA_Helper.LogGAEvent("Admob_Custom Step");
        Constant.LogDesignEvent("Admob_Other");
        // A plain line goes to the same listener but adds no event, which is why the names
        // compared below are only two.
        Logging.Log("plain line");

        Assert.Equal(["Admob_Custom Step", "Admob_Other"], Analytics.Events.Select(e => e.Name));
        // The counts 0, 1, 2 trace the sequence: the first line precedes any event, the second
        // follows the first event and precedes its own, and the plain line comes after both.
        Assert.Equal([("event Is:: Admob_Custom Step", 0), ("event Is:: Admob_Other", 1), ("plain line", 2)], log);
    }

    /// <summary>
    /// Checks the stored form of an event in memory and on disk. Two events are reported at
    /// different times so that the test can tell appending from overwriting.
    /// </summary>
    [Fact]
    public void Each_event_is_kept_with_the_game_time_and_appended_to_the_file_beside_the_preferences()
    {
        host.Step(30); // half a second at the host's 60 frames a second
        AdmobGA_Helper.GA_Log(AdmobGAEvents.Initializing);
        host.Step(30);
        AdmobGA_Helper.GA_Log(AdmobGAEvents.ShowInterstitialAdHigh);

        var events = Analytics.Events;
        // 30 frames at 60 a second give 0.5 s, and the next 30 give 1.0 s. The last argument
        // compares to three decimals, which absorbs the rounding of summed frame times.
        Assert.Equal(0.5, events[0].GameTime, 3);
        Assert.Equal(1.0, events[1].GameTime, 3);

        string file = Path.Combine(folder, "analytics.jsonl");
        Assert.Equal(file, Analytics.FilePath);
        // Read while the host is still running, so the events must be on disk without waiting for
        // shutdown.
        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        // Each line is a JSON document of its own, so the second event can be parsed without the
        // first.
        using var second = System.Text.Json.JsonDocument.Parse(lines[1]);
        Assert.Equal("Admob_iAd_ShowCall_H_Ecpm", second.RootElement.GetProperty("event").GetString());
        Assert.Equal(1.0, second.RootElement.GetProperty("time").GetDouble(), 3);
        // The wall-clock time differs from run to run, so only its being a readable date is
        // checked.
        Assert.True(DateTimeOffset.TryParse(second.RootElement.GetProperty("utc").GetString(), out _));
    }

    /// <summary>
    /// Ad callbacks may arrive on a thread other than the game's. The reporter is static and gets
    /// no host, so this shows that a thread started from the test still finds the right one.
    /// </summary>
    [Fact]
    public void An_event_reported_from_a_thread_the_game_started_reaches_the_game_and_its_log()
    {
        var sdkThread = new Thread(() => AdmobGA_Helper.GA_Log(AdmobGAEvents.Initialized));
        sdkThread.Start();
        // Waiting for the thread makes the asserts free of races. No frame is stepped afterwards,
        // so the event has to be recorded by the time the call returns.
        sdkThread.Join();

        Assert.Equal(["Admob_Initialized"], Analytics.Events.Select(e => e.Name));
        Assert.Equal([("event Is:: Admob_Initialized", 0)], log);
    }
}
