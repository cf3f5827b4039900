/*
 * Checks how AnalyticsManager turns ad and purchase events into parameters, running numbers and
 * stored dollar totals. Start builds a scene at a fixed install time with two recording agents,
 * one ordinary and one for user acquisition. The tests log events through the manager, then
 * compare what each agent received with the counts and totals held in memory and in the
 * preferences. The order of parameters is checked as well as their values, so adding or moving one
 * in the manager breaks these tests.
 */
using Kelvane.GameOps;

namespace SlideRush.Tests.Analytics;

public class AdRevenueTests
{
    /// <summary>
    /// A fixed install time makes the day limits exact, since the scene's clock is advanced from
    /// here.
    /// </summary>
    private static readonly DateTime INSTALL = new(2027, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Both agents listen to the same manager, so a test can tell what goes to all agents from what
    /// only one kind receives.
    /// </summary>
    private static (AnalyticsScene Scene, AnalyticsManager Manager, RecordingAgent Agent, RecordingAgent UA) Start()
    {
        var scene = new AnalyticsScene(INSTALL);
        var agent = new RecordingAgent();
        var ua = new RecordingAgent(isUA: true);
        var m = scene.Start(30, agent, ua);
        return (scene, m, agent, ua);
    }

    private static object? Param(RecordingAgent agent, int index, string name) => agent.WithParameters[index].Parameters[name];

    [Fact]
    public void Banner_impressions_count_up_and_a_click_carries_the_latest_number()
    {
        var (scene, m, agent, ua) = Start();
        m.LogBIAdImpressionBanner("admob", "bottom", "unit-b", "net", -1);
        m.LogBIAdImpressionBanner("admob", "bottom", "unit-b", "net", -1);
        m.LogBIAdClickBanner("admob", "bottom", "unit-b", "net");

        // Banner impressions take the numbers 1 and 2; the click does not advance the count and
        // repeats 2.
        Assert.Equal(new object?[] { 1, 2, 2 }, agent.WithParameters.Select(p => p.Parameters["ad_number"]));
        Assert.Equal(2, scene.Prefs.GetInt(AnalyticsManager.KEY_SHOW_BANNER_NUMBER_TODAY));
        // The ordinary agent gets the named event and then the plain call, while the user
        // acquisition agent gets only the plain calls.
        Assert.Equal(new[] { "event bi_ad_impression", "show banner", "event bi_ad_impression", "show banner", "event bi_ad_click", "banner clicked unit-b net" }, agent.Calls);
        Assert.Equal(new[] { "show banner", "show banner", "banner clicked unit-b net" }, ua.Calls);
    }

    [Fact]
    public void The_impression_click_and_value_of_one_interstitial_share_its_number()
    {
        var (scene, m, agent, _) = Start();
        // The argument is the number of ads before this one, so passing 3 reports ad number 4.
        for (int i = 0; i < 4; i++) m.LogBIAdImpressionInterstitial("admob", "p", "u", "n", i, -1);
        Assert.Equal(4, m.InterstitialAdNumber);
        agent.WithParameters.Clear();

        m.LogBIAdImpressionInterstitial("admob", "p", "u", "n", 4, -1);
        m.LogBIAdClickInterstitial("admob", "p", "u", "n", 4);
        m.LogBIAdValueInterstitial("admob", "p", "u", "n", 4, 0.002f, "USD", 1);

        // All three events pass 4 and report 5. The number is derived from the argument and not
        // from a counter that each event moves, so the click and the value do not push it to 6 or
        // 7.
        Assert.Equal(new object?[] { 5, 5, 5 }, agent.WithParameters.Select(p => p.Parameters["ad_number"]));
        Assert.Equal(5, m.InterstitialAdNumber);
        Assert.Equal(5, scene.Prefs.GetInt(AnalyticsManager.KEY_SHOW_INTERSTITIAL_NUMBER_TODAY));
    }

    [Fact]
    public void A_value_that_comes_first_advances_the_count_but_only_the_impression_stores_it()
    {
        var (scene, m, agent, _) = Start();
        // The value passes 0 and sets the number in memory to 1, but leaves the stored number at 0
        // until the impression arrives.
        m.LogBIAdValueRewarded("admob", "p", "u", "n", 0, 0.01f, "USD", 1);
        Assert.Equal(1, m.RewardedAdNumber);
        Assert.Equal(0, scene.Prefs.GetInt(AnalyticsManager.KEY_SHOW_REWARDED_NUMBER_TODAY));
        m.LogBIAdImpressionRewarded("admob", "p", "u", "n", 0, -1);
        // The impression passes the same 0, so the ad is not counted twice.
        Assert.Equal(1, m.RewardedAdNumber);
        Assert.Equal(1, scene.Prefs.GetInt(AnalyticsManager.KEY_SHOW_REWARDED_NUMBER_TODAY));
        Assert.Contains("rewarded completed u n", agent.Calls);
    }

    [Fact]
    public void An_impression_without_an_estimate_carries_no_value_and_changes_no_total()
    {
        var (scene, m, agent, _) = Start();
        // An estimate of -1 means there is none: both value parameters are left out and the total
        // is untouched. A null placement is sent as an empty string.
        m.LogBIAdImpressionInterstitial("admob", null, "unit", "net", 0, -1);

        var p = agent.WithParameters.Single();
        Assert.Equal("bi_ad_impression", p.Name);
        Assert.Equal(new[] { "ad_platform", "ad_format", "ad_platform_unit_id", "ad_source", "ad_number", "ad_placement" }, p.Parameters.Keys);
        Assert.Equal(new object?[] { "admob", "interstitial", "unit", "net", 1, "" }, p.Parameters.Values);
        Assert.Equal(0f, m.AdCumSumValueUSD);
        // The key must be absent, which is stricter than a stored total of zero.
        Assert.False(scene.Prefs.HasKey(AnalyticsManager.KEY_AD_CUM_SUM_VALUE_USD));
    }

    [Fact]
    public void An_impression_with_an_estimate_adds_it_and_sends_both_values()
    {
        var (scene, m, agent, _) = Start();
        m.LogBIAdImpressionBanner("admob", "b", "unit", "net", 0.5f);
        m.LogBIAdImpressionRewarded("admob", "r", "unit", "net", 0, 0.25f);

        Assert.Equal(new[] { "ad_platform", "ad_format", "ad_platform_unit_id", "ad_source", "ad_number", "ad_placement", "est_value_usd", "cum_value_usd" },
            agent.WithParameters[1].Parameters.Keys);
        Assert.Equal(0.25f, Param(agent, 1, "est_value_usd"));
        // The cumulative value spans all formats: 0.5 from the banner plus 0.25 from the rewarded
        // ad gives 0.75, while each format also stores its own total.
        Assert.Equal(0.75f, Param(agent, 1, "cum_value_usd"));
        Assert.Equal(0.5f, scene.Prefs.GetFloat(AnalyticsManager.KEY_BANNER_AD_CUM_VALUE_USD));
        Assert.Equal(0.25f, scene.Prefs.GetFloat(AnalyticsManager.KEY_REWARDED_AD_CUM_VALUE_USD));
        Assert.Equal(0.75f, scene.Prefs.GetFloat(AnalyticsManager.KEY_AD_CUM_SUM_VALUE_USD));
    }

    /// <summary>
    /// The currency is compared without regard to case. Any other currency, or an empty one, is
    /// still reported but not added to the totals.
    /// </summary>
    [Theory]
    [InlineData("USD", true)]
    [InlineData("usd", true)]
    [InlineData("EUR", false)]
    [InlineData("", false)]
    public void A_paid_value_counts_only_in_us_dollars(string currency, bool counted)
    {
        var (scene, m, agent, _) = Start();
        // A first paid banner makes the total 0.1, so the uncounted cases must leave a real amount
        // unchanged and not merely a zero.
        m.LogBIAdValueBanner("admob", "b", "unit", "net", 0.1f, "USD", 0);
        agent.WithParameters.Clear();

        m.LogBIAdValueInterstitial("admob", "i", "unit", "net", 0, 0.002f, currency, 3);

        var p = agent.WithParameters.Single().Parameters;
        var keys = new List<string> { "ad_platform", "ad_format", "ad_platform_unit_id", "ad_source", "ad_number", "estimated_value", "est_value_currency", "precision_type", "cum_value_usd", "ad_placement" };
        // The dollar value comes last, and only when the currency is counted; the raw value and
        // currency are sent either way.
        if (counted) keys.Add("est_value_usd");
        Assert.Equal(keys, p.Keys);
        Assert.Equal(0.002f, p["estimated_value"]);
        Assert.Equal(currency, p["est_value_currency"]);
        Assert.Equal(3, p["precision_type"]);
        // Counted, the total is 0.102; otherwise it stays 0.1. The comparison uses six decimals
        // because sums of floats are not exact.
        float total = counted ? 0.1f + 0.002f : 0.1f;
        Assert.Equal(total, (float)p["cum_value_usd"]!, 6);
        Assert.Equal(total, m.AdCumSumValueUSD, 6);
        Assert.Equal(counted ? 0.002f : 0f, scene.Prefs.GetFloat(AnalyticsManager.KEY_INTERSTITIAL_AD_CUM_VALUE_USD), 6);
    }

    [Fact]
    public void A_failed_request_sends_its_four_parameters_in_order()
    {
        var (_, m, agent, ua) = Start();
        m.LogBIAdRequestFailed("none", "banner", "unit", "No fill");
        Assert.Equal(new object?[] { "none", "banner", "unit", "No fill" }, agent.WithParameters.Single().Parameters.Values);
        Assert.Equal(new[] { "ad_platform", "ad_format", "ad_platform_unit_id", "error_message" }, agent.WithParameters.Single().Parameters.Keys);
        // Failed requests are reported to the ordinary agent only.
        Assert.Empty(ua.Calls);
    }

    [Fact]
    public void Every_event_gets_a_map_of_its_own()
    {
        var (_, m, agent, _) = Start();
        m.LogBIAdImpressionBanner("admob", "b", "unit", "net", -1);
        m.LogBIAdImpressionBanner("admob", "b", "unit", "net", -1);
        Assert.NotSame(agent.WithParameters[0].Parameters, agent.WithParameters[1].Parameters);
        // If the manager reused one map, the second impression would overwrite the first and this
        // would read 2.
        Assert.Equal(1, Param(agent, 0, "ad_number"));
    }

    /// <summary>
    /// The limits are 30 views in 3 days, 50 in 7 and 75 in 14. A count reached just inside its
    /// limit sends the event, as at 13.99 days; at 14.1 days it sends nothing.
    /// </summary>
    [Theory]
    [InlineData(30, 2.5, "view_30_inters_in_3_days")]
    [InlineData(30, 3.5, null)]
    [InlineData(50, 6, "view_50_inters_in_7_days")]
    [InlineData(75, 13.99, "view_75_inters_in_14_days")]
    [InlineData(75, 14.1, null)]
    public void Many_interstitials_in_the_first_days_reach_user_acquisition_agents(int count, double days, string? expected)
    {
        var (scene, m, agent, ua) = Start();
        // The stored count starts one short of the goal, so the single impression below is the one
        // that reaches it.
        scene.Prefs.SetInt(AnalyticsManager.KEY_VIEW_INTERSTITIAL_COUNT, count - 1);
        scene.Advance(TimeSpan.FromDays(days));
        m.LogBIAdImpressionInterstitial("admob", "p", "u", "n", m.InterstitialAdNumber, -1);

        Assert.Equal(count, m.InterstitialAdViewCount);
        Assert.Equal(count, scene.Prefs.GetInt(AnalyticsManager.KEY_VIEW_INTERSTITIAL_COUNT));
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, ua.Events.ToArray());
        // The ordinary agent must not receive these milestones.
        Assert.DoesNotContain(agent.Events, e => e.StartsWith("view_"));
    }

    [Fact]
    public void A_business_event_sends_its_parameters_then_the_revenue_to_user_acquisition_agents()
    {
        var (_, m, agent, ua) = Start();
        // With an empty receipt the given transaction id is kept, and an empty promo code is sent
        // as the text "null".
        m.LogBussinessEvent("Coins", "coins_100", 1.99, "EUR", "", "tx-1", "ShopUI", "");

        var p = agent.WithParameters.Single();
        Assert.Equal("bi_business_event", p.Name);
        Assert.Equal(new[] { "currency", "product_name", "quantity", "product_id", "value", "price", "transaction_id", "event_source_screen_class", "promo_code" }, p.Parameters.Keys);
        Assert.Equal(new object?[] { "EUR", "Coins", 1, "coins_100", 1.99, 1.99, "tx-1", "ShopUI", "null" }, p.Parameters.Values);
        // The purchase also goes out as a revenue call, to the user acquisition agent only.
        Assert.Equal(new[] { "revenue in_app_purchase 1.99 EUR tx-1 coins_100" }, ua.Calls);
        Assert.DoesNotContain(agent.Calls, c => c.StartsWith("revenue"));
    }

    /// <summary>
    /// The receipt is JSON whose Payload is a JSON string, whose json field is again a JSON string
    /// holding orderId. A missing id, broken text at any layer, or valid JSON that is not an
    /// object, such as [1,2], gives null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"Payload\":\"{\\\"json\\\":\\\"{\\\\\\\"orderId\\\\\\\":\\\\\\\"GPA.1\\\\\\\"}\\\"}\"}", "GPA.1")]
    [InlineData("{\"Payload\":\"{\\\"json\\\":\\\"{}\\\"}\"}", null)]
    [InlineData("{\"Payload\":\"not json\"}", null)]
    [InlineData("{", null)]
    [InlineData("[1,2]", null)]
    [InlineData("", null)]
    public void The_order_identifier_is_read_from_a_receipt_three_layers_deep(string receipt, string? orderId)
    {
        Assert.Equal(orderId, AnalyticsManager.ReadOrderId(receipt));
        var (_, m, agent, _) = Start();
        m.LogBussinessEvent("Coins", "coins_100", 1.99, "USD", receipt, "tx-given", "ShopUI", "PROMO");
        // The id from the receipt wins over the one passed in; when none can be read, "tx-given"
        // is sent.
        Assert.Equal(orderId ?? "tx-given", agent.WithParameters.Single().Parameters["transaction_id"]);
        Assert.Equal("PROMO", agent.WithParameters.Single().Parameters["promo_code"]);
    }
}
