/*
 * Runs the small, adaptive, smart and medium banners through loading, showing, tapping and hiding,
 * and reads the outcome from log lines, events, tier flags and the banner objects. A Kind bundles
 * what differs between them, so one theory body serves several; the theories name it by its stem,
 * which is also the tag in its log lines. Game builds a fixture with chosen fills for the units
 * behind a kind. Settle then lets requests be answered, so a check made before it sees the state
 * before the answers.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Ads;
using Velmora.Platform.Ads;

namespace Velmora.Kandrel.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class BannerTests
{
    /// <summary>
    /// The small, adaptive and smart banners share these three units, so a fill set here applies to
    /// all three kinds.
    /// </summary>
    public const string BannerHigh = "kandrel-banner-high", BannerMedium = "kandrel-banner-medium", BannerLow = "kandrel-banner-low";
    public const string RectHigh = "kandrel-medium-banner-high", RectMedium = "kandrel-medium-banner-medium", RectLow = "kandrel-medium-banner-low";

    /// <summary>One banner kind as a test drives it.</summary>
    public sealed record Kind(string Stem, Func<AdFlags, BannerFlags> Flags, Action<AdmobAdsManager> Load, Action<AdmobAdsManager, AdPosition> Show,
        Func<AdmobAdsManager, int, BannerView?> Object, bool Rectangle)
    {
        /// <summary>
        /// A record's generated text would list every property, delegates included; the stem is the
        /// short name used everywhere else.
        /// </summary>
        public override string ToString() => Stem;
    }

    /// <summary>
    /// Object takes the tier as an index: 0 high, 1 medium, 2 low. The array is built anew on each
    /// call, so it holds the manager's present objects, and an entry is null while that tier has no
    /// banner.
    /// </summary>
    public static readonly Kind Small = new("smallBanner", f => f.SmallBanner, m => m.LoadSmallBanner(), (m, p) => m.ShowSmallBanner(p),
        (m, t) => new[] { m.SmallBanner_High_ECPM, m.SmallBanner_Medium_ECPM, m.SmallBanner_Low_ECPM }[t], false);
    public static readonly Kind Adaptive = new("smallAdaptiveBanner", f => f.SmallAdaptiveBanner, m => m.LoadSmallAdaptiveBanner(), (m, p) => m.ShowSmallAdaptiveBanner(p),
        (m, t) => new[] { m.SmallAdaptiveBannerhighEcpm, m.SmallAdaptiveBannerMediumEcpm, m.SmallAdaptiveBannerLowEcpm }[t], false);
    public static readonly Kind Smart = new("smallSmartBanner", f => f.SmallSmartBanner, m => m.LoadSmallSmartBanner(), (m, p) => m.ShowSmallSmartBanner(p),
        (m, t) => new[] { m.SmallSmartBannerHighEcpm, m.SmallSmartBannermediumEcpm, m.SmallSmartBannerLowEcpm }[t], false);
    /// <summary>
    /// The one kind with Rectangle true, which makes Game set the fills of the rectangle units
    /// instead of the shared banner units.
    /// </summary>
    public static readonly Kind Medium = new("mediumBanner", f => f.MediumBanner, m => m.LoadMediumBanner(), (m, p) => m.ShowMediumBanner(p),
        (m, t) => new[] { m.MediumBannerHighEcpm, m.MediumBannerMediumEcpm, m.MediumBannerLowEcpm }[t], true);

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below the
    /// four kinds; above them it would read nulls and throw on Stem.
    /// </summary>
    private static readonly Dictionary<string, Kind> Kinds = new[] { Small, Adaptive, Smart, Medium }.ToDictionary(k => k.Stem);

    /// <summary>
    /// Sets only the three units behind the kind and leaves the others to the fixture. For the
    /// adaptive banner, 0, 1, 1 starves the shared high unit while medium and low fill.
    /// </summary>
    private static AdsFixture Game(Kind kind, double high, double medium, double low) => new(fills: kind.Rectangle
        ? new Dictionary<string, double> { [RectHigh] = high, [RectMedium] = medium, [RectLow] = low }
        : new Dictionary<string, double> { [BannerHigh] = high, [BannerMedium] = medium, [BannerLow] = low });

    /// <summary>
    /// Counts from the first line still in the log, in the order written. A test that wants only
    /// new requests takes the length before and after.
    /// </summary>
    private static string[] Requests(AdsFixture game, Kind kind) =>
        game.LinesOf(kind.Stem).Where(l => l.Contains(":LoadRequest", StringComparison.Ordinal)).ToArray();

    // Fills of the high, medium and low units; the tiers asked, the tier current after, whether the
    // kind is ready, its state, whether it gave up, and whether asking again sends a request.
    [Theory]
    [InlineData("smallBanner", 1, 1, 1, "H", "H", true, AdLoadingStatus.Loaded, false, false)]
    [InlineData("smallBanner", 0, 1, 1, "HM", "M", true, AdLoadingStatus.Loaded, false, false)]
    [InlineData("smallBanner", 0, 0, 1, "HML", "L", true, AdLoadingStatus.Loaded, false, false)]
    [InlineData("smallBanner", 0, 0, 0, "HML", "H", false, AdLoadingStatus.NoInventory, true, false)]
    [InlineData("mediumBanner", 0, 1, 1, "HM", "M", true, AdLoadingStatus.Loaded, false, false)]
    [InlineData("mediumBanner", 0, 0, 0, "HML", "H", false, AdLoadingStatus.NotLoaded, true, false)]
    [InlineData("smallAdaptiveBanner", 0, 1, 1, "HM", "M", true, AdLoadingStatus.Loaded, false, false)]
    [InlineData("smallAdaptiveBanner", 0, 0, 0, "HML", "L", false, AdLoadingStatus.NoInventory, false, true)]
    [InlineData("smallSmartBanner", 0, 0, 0, "HML", "L", false, AdLoadingStatus.NoInventory, false, true)]
    public void Each_banner_kind_walks_its_tiers_and_follows_its_own_rule_after_the_low_tier_fails(string stem, double high, double medium, double low,
        string asked, string current, bool ready, AdLoadingStatus status, bool gaveUp, bool asksAgain)
    {
        // Attribute arguments must be constants, so the theory passes the stem and looks the kind
        // up here.
        var kind = Kinds[stem];
        using var game = Game(kind, high, medium, low);
        game.Settle();
        // Start-up asks only for the small and medium banners; no scene asks for the other two.
        if (kind == Adaptive || kind == Smart) kind.Load(game.Manager);
        game.Settle();

        // The smart banner's high request is plain "LoadRequest".
        string Letter(string line) => line.EndsWith("LoadRequest", StringComparison.Ordinal) ? "H" : line[^6].ToString();
        // In a line ending LoadRequest_M_Ecpm five characters follow the letter, so line[^6] is M.
        // With fills 0, 0, 1 the small banner's three requests join to HML.
        Assert.Equal(asked, string.Concat(Requests(game, kind).Select(Letter)));
        var flags = kind.Flags(AdFlags.Current);
        Assert.Equal(1, flags.Tiers.Count);
        // L is reached by elimination, which is sound only because exactly one tier flag was
        // asserted just before.
        Assert.Equal(current, flags.Tiers.High ? "H" : flags.Tiers.Medium ? "M" : "L");
        Assert.Equal(ready, flags.Ready);
        Assert.Equal(status, flags.Status);
        Assert.Equal(gaveUp, flags.Failed);

        int before = Requests(game, kind).Length;
        kind.Load(game.Manager);
        game.Settle();
        // A loaded kind and one that gave up send nothing. The adaptive and smart banners stay on
        // the low tier without giving up, so they send exactly one request, again for low, and do
        // not start over at high.
        Assert.Equal(asksAgain ? before + 1 : before, Requests(game, kind).Length);
        if (asksAgain) Assert.EndsWith("LoadRequest_L_Ecpm", Requests(game, kind)[^1]);
    }

    [Fact]
    public void A_loaded_small_banner_from_the_medium_unit_is_the_one_a_show_puts_up()
    {
        // The high unit fails and the medium one fills, so the walk stops at medium and the show
        // has to pick that object.
        using var game = Game(Small, 0, 1, 1);
        game.Settle();
        game.Manager.ShowSmallBanner(AdPosition.Top);
        game.Host.Step();

        Assert.True(game.Manager.SmallBanner_Medium_ECPM!.IsVisible);
        // Only the last two lines are compared, since the load lines of start-up come before them.
        Assert.Equal(["QZ >> Admob:smallBanner:ShowCall_M_Ecpm", "QZ >> Admob:smallBanner:WillDisplay_M_Ecpm"], game.LinesOf("smallBanner").TakeLast(2));
    }

    [Fact]
    public void A_banner_left_up_costs_no_allocation_a_frame()
    {
        using var game = Game(Small, 1, 1, 1);
        game.Settle();
        game.Manager.ShowSmallBanner(AdPosition.Top);
        // One-off allocations from the show and the first frames happen here, before the counter
        // is read.
        game.Host.Step(30);
        // The counter covers the current thread only, so the steps have to run on the same thread
        // as the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this, a banner that had quietly gone down would pass as costing nothing.
        Assert.True(game.Manager.SmallBanner_High_ECPM!.IsVisible);
    }

    [Fact]
    public void After_the_medium_rectangle_of_the_low_unit_opens_the_kind_is_back_on_high_and_still_ready()
    {
        // High and medium fail and low fills, so the rectangle that goes up is the low tier's.
        using var game = Game(Medium, 0, 0, 1);
        game.Settle();
        game.Manager.ShowMediumBanner(AdPosition.BottomLeft);
        game.Host.Step();
        game.Manager.MediumBannerLowEcpm!.Tap();
        game.Settle();
        Assert.Contains("QZ >> Admob:mediumBanner:Displayed_L_Ecpm", game.AdLines);
        Assert.Contains("Admob_MB_Displayed_L_Ecpm", game.Events);
        // Opening it moves the tier flag back to high while the kind stays ready: readiness
        // belongs to the kind, not to a tier.
        Assert.True(AdmobAdsManager.MediumBanner_High_Ecpm);
        Assert.True(game.Manager.IsMediumBannerReady());

        // The next show addresses the high object, which exists from the first request.
        game.Manager.ShowMediumBanner(AdPosition.BottomLeft);
        // Both lines carry H although the high unit filled nothing here, because the tier flag
        // picks the object that is shown.
        Assert.Equal(["QZ >> Admob:mediumBanner:ShowCall_H_Ecpm", "QZ >> Admob:mediumBanner:WillDisplay_H_Ecpm"], game.LinesOf("mediumBanner").TakeLast(2));
        Assert.Equal("Admob_MB_ShowCall_H_Ecpm", game.Events.Last());
    }

    // A show on the low tier that finds no object writes the kind's not-loaded line (the small
    // banner none) and asks for a load, which a ready kind answers with nothing.
    [Theory]
    [InlineData("smallBanner", null, false)]
    [InlineData("smallAdaptiveBanner", "QZ >> Admob:smallAdaptiveBanner:AdNotLoaded_L_Ecpm", false)]
    [InlineData("smallSmartBanner", "QZ >> Admob:smallSmartBanner:AdNotLoaded", false)]
    [InlineData("mediumBanner", "QZ >> Admob:mediumBanner:AdNotLoaded", true)]
    public void A_low_tier_show_without_its_banner_writes_the_not_loaded_line_and_asks_for_one(string stem, string? notLoaded, bool readyFirst)
    {
        var kind = Kinds[stem];
        using var game = Game(kind, 1, 1, 1);
        game.Settle();
        // The flags are forced by hand: with all fills at 1 no walk gets past the high tier, so no
        // low object has been made.
        var flags = kind.Flags(AdFlags.Current);
        flags.Ready = readyFirst;
        flags.Tiers.Set(false, false, true);
        // Drops the start-up lines, so lines[0] below is the show call itself.
        game.Lines.Clear();

        kind.Show(game.Manager, AdPosition.Top);

        var lines = game.LinesOf(stem).ToList();
        Assert.Equal("QZ >> Admob:" + stem + ":ShowCall_L_Ecpm", lines[0]);
        var expected = new List<string> { lines[0] };
        if (notLoaded is not null) expected.Add(notLoaded);
        if (!readyFirst) expected.Add("QZ >> Admob:" + stem + ":LoadRequest_L_Ecpm");
        // The whole list is compared in order, so an extra line fails too. For the adaptive banner
        // it is ShowCall_L, AdNotLoaded_L, then LoadRequest_L.
        Assert.Equal(expected, lines);
        // No frame runs between the show and this check, so a load makes the low object within the
        // call. A kind marked ready makes none.
        Assert.Equal(!readyFirst, kind.Object(game.Manager, 2) is not null);
    }

    [Theory]
    [InlineData(2048, false)]
    [InlineData(1024, true)]
    public void Before_start_up_or_on_a_device_without_ads_banner_calls_write_and_show_nothing(int memoryMb, bool settle)
    {
        // The first case has enough memory but has not started its ads; the second has started up
        // on a device that gets none.
        using var game = new AdsFixture(memoryMb: memoryMb);
        if (settle) game.Settle();
        game.Lines.Clear();

        foreach (var kind in Kinds.Values) kind.Show(game.Manager, AdPosition.Top);
        game.Manager.HideSmallBannerEvent();
        game.Manager.HideMediumBannerEvent();
        // One step only: in the unsettled case the small banner asked for here would go up later,
        // once one has loaded.
        game.Host.Step();

        // The tags of all four kinds end in "Banner:", so this one text covers them.
        Assert.DoesNotContain(game.AdLines, l => l.Contains("Banner:", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Sdk.Banners, b => b.IsVisible);
    }

    [Fact]
    public void The_small_banner_stays_up_at_the_top_across_scene_changes_until_a_scene_hides_it()
    {
        using var game = new AdsFixture();
        game.Settle();
        game.Lines.Clear();
        game.Manager.ShowSmallBanner();
        game.Host.Step();
        var banner = game.Manager.SmallBanner_High_ECPM!;
        Assert.True(banner.IsVisible);
        Assert.Equal(AdPosition.Top, banner.Position);
        // The high tier's WillDisplay line has no tier suffix, unlike the medium tier's.
        Assert.Equal(["QZ >> Admob:smallBanner:ShowCall_H_Ecpm", "QZ >> Admob:smallBanner:WillDisplay"], game.LinesOf("smallBanner"));

        // Drawn at the top centre at its size: 320 x 50 dp, two reference units a dp.
        var slot = game.Sdk.Overlay!.SlotOf(banner)!;
        var rect = RectTransform.Of(slot);
        Assert.Equal(new Vector2(640, 100), rect.SizeDelta);
        // Half across and at full height is the middle of the screen's top edge.
        Assert.Equal(new Vector2(0.5f, 1f), rect.AnchorMin);

        game.Host.Context.Scenes.LoadNow("Garage");
        game.Host.Step(3);
        Assert.True(banner.IsVisible);
        Assert.NotNull(game.Sdk.Overlay.SlotOf(banner));

        // A click on it opens it like a tap.
        game.Host.Click(rect.ScreenRect.Center);
        game.Settle(0.2f);
        Assert.Contains("QZ >> Admob:smallBanner:Displayed_H_Ecpm", game.AdLines);
        Assert.Contains("Admob_SB_Displayed_H_Ecpm", game.Events);

        game.Manager.HideBanner();
        game.Host.Step();
        Assert.False(banner.IsVisible);
        // Hiding takes the banner's slot out of the overlay, rather than only marking the banner
        // invisible.
        Assert.Null(game.Sdk.Overlay.SlotOf(banner));
        Assert.Equal("QZ >> Admob:smallBanner:Hide", game.AdLines.Last());
    }

    [Fact]
    public void A_small_banner_asked_for_before_the_ads_have_started_goes_up_once_one_has_loaded()
    {
        using var game = Game(Small, 0, 1, 1);
        game.Manager.ShowSmallBanner();
        game.Host.Step();
        // The early call is remembered without writing a line.
        Assert.Empty(game.LinesOf("smallBanner"));

        game.Settle();
        // No second show is made: the call before start-up takes effect by itself, on the tier
        // that filled.
        Assert.True(game.Manager.SmallBanner_Medium_ECPM!.IsVisible);
    }
}
