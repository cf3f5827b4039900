/*
 * Turns ad impressions, clicks, paid values and failed requests, as well as store purchases, into
 * analytics events. The impression, click and paid-value methods update the day's view number or
 * the dollar totals where they apply, then hand over to a shared private builder, so the event
 * carries the figures after the update. Impressions and clicks are afterwards passed to each
 * analytics agent through its own format-specific call. Counts and totals live in fields of this
 * class, and impressions and dollar payments also write theirs to Prefs. Purchases take their
 * transaction id from the store receipt where possible and go on as revenue to the agents marked
 * IsUAAgent.
 */
using System.Globalization;
using System.Text.Json;

namespace Kelvane.GameOps;

public partial class AnalyticsManager
{
    public const string AD_FORMAT_BANNER = "banner";
    public const string AD_FORMAT_INTERSTITIAL = "interstitial";
    public const string AD_FORMAT_REWARDED = "rewarded";

    public const string EVENT_AD_REQUEST_FAILED = "bi_ad_request_failed";
    public const string EVENT_AD_IMPRESSION = "bi_ad_impression";
    public const string EVENT_AD_CLICK = "bi_ad_click";
    public const string EVENT_AD_VALUE = "bi_ad_value";
    public const string EVENT_BUSINESS = "bi_business_event";

    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise; with this option the receipt
    /// types can be filled through fields as well as properties.
    /// </summary>
    private static readonly JsonSerializerOptions RECEIPT_OPTIONS = new() { IncludeFields = true };

    public void LogBIAdRequestFailed(string adPlatform, string adFormat, string adUnitId, string errorMessage)
    {
        // A fresh map every time: an agent may keep it queued until the analytics client is ready.
        var parameters = new OrderedDictionary<string, object?>
        {
            ["ad_platform"] = adPlatform,
            ["ad_format"] = adFormat,
            ["ad_platform_unit_id"] = adUnitId,
            ["error_message"] = errorMessage,
        };
        TrackEventWithParameters(EVENT_AD_REQUEST_FAILED, parameters);
    }

    public void LogBIAdImpressionBanner(string adPlatform, string? adPlacement, string adUnitId, string adNetwork, float MAXEstValueUSD)
    {
        // Each banner impression counts as a new view, so no previous number is needed as it is
        // for the other formats.
        _bannerAdViewNumberToday += 1;
        Prefs.SetInt(KEY_SHOW_BANNER_NUMBER_TODAY, _bannerAdViewNumberToday);
        // Runs after SetInt because it ends with Prefs.Save, which also writes out the new view
        // count.
        AddImpressionValue(ref _bannerCumValueUSD, KEY_BANNER_AD_CUM_VALUE_USD, MAXEstValueUSD);
        LogBIAdImpression(adPlatform, AD_FORMAT_BANNER, adPlacement, adUnitId, adNetwork, _bannerAdViewNumberToday, MAXEstValueUSD);
        foreach (var agent in _analyticsAgents) agent.LogShowBannerAd();
    }

    public void LogBIAdImpressionInterstitial(string adPlatform, string? adPlacement, string adUnitId, string adNetwork, int prevAdNumber, float MAXEstValueUSD)
    {
        // The caller passes the day's count as it stood before this ad. With prevAdNumber 4 and a
        // count of 4, this is the ad's first event and the count becomes 5; a later click or
        // payment with prevAdNumber 4 finds 5 and keeps it.
        _interstitialAdViewNumberToday = NextAdNumber(prevAdNumber, _interstitialAdViewNumberToday);
        Prefs.SetInt(KEY_SHOW_INTERSTITIAL_NUMBER_TODAY, _interstitialAdViewNumberToday);
        AddImpressionValue(ref _interstitialCumValueUSD, KEY_INTERSTITIAL_AD_CUM_VALUE_USD, MAXEstValueUSD);
        LogBIAdImpression(adPlatform, AD_FORMAT_INTERSTITIAL, adPlacement, adUnitId, adNetwork, _interstitialAdViewNumberToday, MAXEstValueUSD);
        foreach (var agent in _analyticsAgents) agent.LogShowInterstitialAd();
        // Feeds the count since install, which is separate from the day's number above.
        LogViewInterstitialAd();
    }

    public void LogBIAdImpressionRewarded(string adPlatform, string? adPlacement, string adUnitId, string adNetwork, int prevAdNumber, float MAXEstValueUSD)
    {
        _rewardedAdViewNumberToday = NextAdNumber(prevAdNumber, _rewardedAdViewNumberToday);
        Prefs.SetInt(KEY_SHOW_REWARDED_NUMBER_TODAY, _rewardedAdViewNumberToday);
        AddImpressionValue(ref _rewardedCumValueUSD, KEY_REWARDED_AD_CUM_VALUE_USD, MAXEstValueUSD);
        LogBIAdImpression(adPlatform, AD_FORMAT_REWARDED, adPlacement, adUnitId, adNetwork, _rewardedAdViewNumberToday, MAXEstValueUSD);
        // Agents receive this as a completed rewarded ad, so call it once per finished view, not
        // for each event of the ad.
        foreach (var agent in _analyticsAgents) agent.LogCompleteRewardedAd(adUnitId, adNetwork);
    }

    public void LogBIAdClickBanner(string adPlatform, string? adPlacement, string adUnitId, string adNetwork)
    {
        // Reports the current banner number unchanged, since clicks do not advance it.
        LogBIAdClick(adPlatform, AD_FORMAT_BANNER, adPlacement, adUnitId, adNetwork, _bannerAdViewNumberToday);
        foreach (var agent in _analyticsAgents) agent.LogBannerAdClicked(adUnitId, adNetwork);
    }

    public void LogBIAdClickInterstitial(string adPlatform, string? adPlacement, string adUnitId, string adNetwork, int prevAdNumber)
    {
        // Normally the impression has already advanced the number; if the click arrives first, it
        // advances it here and the impression then reuses it.
        _interstitialAdViewNumberToday = NextAdNumber(prevAdNumber, _interstitialAdViewNumberToday);
        LogBIAdClick(adPlatform, AD_FORMAT_INTERSTITIAL, adPlacement, adUnitId, adNetwork, _interstitialAdViewNumberToday);
        foreach (var agent in _analyticsAgents) agent.LogInterstitialAdClicked(adUnitId, adNetwork);
    }

    public void LogBIAdValueBanner(string adPlatform, string? adPlacement, string adUnitId, string adNetwork, float estimatedValue, string currency, int precisionType)
    {
        // Must precede the event, which reports the running total: with a total of 0.50 and a
        // payment of 0.02 USD, cum_value_usd is sent as about 0.52.
        AddPaidValue(ref _bannerCumValueUSD, KEY_BANNER_AD_CUM_VALUE_USD, estimatedValue, currency);
        LogBIAdValue(adPlatform, AD_FORMAT_BANNER, adPlacement, adUnitId, adNetwork, _bannerAdViewNumberToday, estimatedValue, currency, precisionType);
    }

    public void LogBIAdValueInterstitial(string adPlatform, string? adPlacement, string adUnitId, string adNetwork, int prevAdNumber, float estimatedValue, string currency, int precisionType)
    {
        _interstitialAdViewNumberToday = NextAdNumber(prevAdNumber, _interstitialAdViewNumberToday);
        AddPaidValue(ref _interstitialCumValueUSD, KEY_INTERSTITIAL_AD_CUM_VALUE_USD, estimatedValue, currency);
        LogBIAdValue(adPlatform, AD_FORMAT_INTERSTITIAL, adPlacement, adUnitId, adNetwork, _interstitialAdViewNumberToday, estimatedValue, currency, precisionType);
    }

    public void LogBIAdValueRewarded(string adPlatform, string? adPlacement, string adUnitId, string adNetwork, int prevAdNumber, float estimatedValue, string currency, int precisionType)
    {
        _rewardedAdViewNumberToday = NextAdNumber(prevAdNumber, _rewardedAdViewNumberToday);
        AddPaidValue(ref _rewardedCumValueUSD, KEY_REWARDED_AD_CUM_VALUE_USD, estimatedValue, currency);
        LogBIAdValue(adPlatform, AD_FORMAT_REWARDED, adPlacement, adUnitId, adNetwork, _rewardedAdViewNumberToday, estimatedValue, currency, precisionType);
    }

    /// <summary>
    /// Agents with IsUAAgent false are skipped; they learn of a purchase only through the business
    /// event, if at all.
    /// </summary>
    public void LogRevenue(double value, string currency, string transactionId, string productId)
    {
        foreach (var agent in _analyticsAgents)
            if (agent.IsUAAgent) agent.LogRevenue("in_app_purchase", value, currency, transactionId, productId);
    }

    /// <summary>
    /// Logs one purchase twice over, as a business event and as revenue, both with the same
    /// transaction id so the two can be matched. The quantity is fixed at 1, which is why value and
    /// price are equal. A missing promo code is sent as the text "null".
    /// </summary>
    public void LogBussinessEvent(string productName, string productId, double localPrice, string currency, string storeReceipt,
        string storeTransactionId, string screenName, string? promoCode = null)
    {
        // The order id from the receipt is preferred; the store's own transaction id is used when
        // the receipt is empty, unreadable or of another shape.
        string transactionId = ReadOrderId(storeReceipt) ?? storeTransactionId;
        var parameters = new OrderedDictionary<string, object?>
        {
            ["currency"] = currency,
            ["product_name"] = productName,
            ["quantity"] = 1,
            ["product_id"] = productId,
            ["value"] = localPrice,
            ["price"] = localPrice,
            ["transaction_id"] = transactionId,
            ["event_source_screen_class"] = screenName,
            ["promo_code"] = string.IsNullOrEmpty(promoCode) ? "null" : promoCode,
        };
        TrackEventWithParameters(EVENT_BUSINESS, parameters);
        LogRevenue(localPrice, currency, transactionId, productId);
    }

    /// <summary>The order identifier inside a store receipt, or null when any layer of it cannot be read.</summary>
    public static string? ReadOrderId(string? storeReceipt)
    {
        if (string.IsNullOrEmpty(storeReceipt)) return null;
        try
        {
            // The receipt is JSON nested in strings: the outer object's Payload is a string of
            // JSON, its json member is again a string of JSON, and only that innermost object
            // holds orderId. Each layer is therefore parsed on its own, and a missing or empty one
            // ends the search with null.
            var receipt = JsonSerializer.Deserialize<AndroidStoreReceipt>(storeReceipt, RECEIPT_OPTIONS);
            if (string.IsNullOrEmpty(receipt?.Payload)) return null;
            var payload = JsonSerializer.Deserialize<AndroidPayload>(receipt.Payload, RECEIPT_OPTIONS);
            if (string.IsNullOrEmpty(payload?.json)) return null;
            var purchase = JsonSerializer.Deserialize<AndroidReceipt>(payload.json, RECEIPT_OPTIONS);
            return string.IsNullOrEmpty(purchase?.orderId) ? null : purchase.orderId;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            // A receipt that does not parse must not stop the purchase from being logged, so these
            // failures become null and the caller falls back.
            return null;
        }
    }

    /// <summary>The first event of an ad advances the day's count; the others of the same ad carry the same number.</summary>
    private static int NextAdNumber(int prevAdNumber, int current) => prevAdNumber == current ? prevAdNumber + 1 : current;

    /// <summary>
    /// Adds an impression's estimate to the format's total and to the sum over all formats. The
    /// format total is passed by ref together with its Prefs key, so the two arguments must belong
    /// to the same format.
    /// </summary>
    private void AddImpressionValue(ref float formatValue, string formatKey, float estValueUSD)
    {
        // A negative estimate such as -1 means none is known and must not lower the totals; zero
        // is accepted and changes nothing.
        if (estValueUSD >= 0)
        {
            formatValue += estValueUSD;
            _adCumSumValueUSD += estValueUSD;
            Prefs.SetFloat(formatKey, formatValue);
            Prefs.SetFloat(KEY_AD_CUM_SUM_VALUE_USD, _adCumSumValueUSD);
        }
        // Outside the condition on purpose: the caller's new view count has to be saved even
        // without an estimate.
        Prefs.Save();
    }

    private void AddPaidValue(ref float formatValue, string formatKey, float estimatedValue, string currency)
    {
        // The totals are in dollars and nothing is converted, so a payment in another currency
        // leaves them untouched; its event is still sent by the caller.
        if (!IsUsd(currency)) return;
        formatValue += estimatedValue;
        _adCumSumValueUSD += estimatedValue;
        Prefs.SetFloat(formatKey, formatValue);
        Prefs.SetFloat(KEY_AD_CUM_SUM_VALUE_USD, _adCumSumValueUSD);
        Prefs.Save();
    }

    /// <summary>
    /// Ignores case, so "USD" and "usd" both match; null does not. The invariant lowering keeps the
    /// result independent of the device's language.
    /// </summary>
    private static bool IsUsd(string? currency) => string.Equals(currency?.ToLowerInvariant(), "usd", StringComparison.Ordinal);

    private void LogBIAdImpression(string adPlatform, string adFormat, string? adPlacement, string adUnitId, string adNetwork, int adNumber, float estValueUSD)
    {
        var parameters = new OrderedDictionary<string, object?>
        {
            ["ad_platform"] = adPlatform,
            ["ad_format"] = adFormat,
            ["ad_platform_unit_id"] = adUnitId,
            ["ad_source"] = adNetwork,
            ["ad_number"] = adNumber,
            ["ad_placement"] = adPlacement ?? "",
        };
        // Without an estimate both value keys are left out, so a receiver can tell an unknown
        // value from a real zero.
        if (estValueUSD >= 0)
        {
            parameters["est_value_usd"] = estValueUSD;
            parameters["cum_value_usd"] = _adCumSumValueUSD;
        }
        TrackEventWithParameters(EVENT_AD_IMPRESSION, parameters);
    }

    private void LogBIAdClick(string adPlatform, string adFormat, string? adPlacement, string adUnitId, string adNetwork, int adNumber)
    {
        var parameters = new OrderedDictionary<string, object?>
        {
            ["ad_platform"] = adPlatform,
            ["ad_format"] = adFormat,
            ["ad_platform_unit_id"] = adUnitId,
            ["ad_source"] = adNetwork,
            ["ad_number"] = adNumber,
            ["ad_placement"] = adPlacement ?? "",
        };
        TrackEventWithParameters(EVENT_AD_CLICK, parameters);
    }

    /// <summary>
    /// Unlike the impression event, this one carries cum_value_usd even if the payment was not in
    /// dollars; the total then simply excludes that payment.
    /// </summary>
    private void LogBIAdValue(string adPlatform, string adFormat, string? adPlacement, string adUnitId, string adNetwork, int adNumber,
        float estimatedValue, string currency, int precisionType)
    {
        var parameters = new OrderedDictionary<string, object?>
        {
            ["ad_platform"] = adPlatform,
            ["ad_format"] = adFormat,
            ["ad_platform_unit_id"] = adUnitId,
            ["ad_source"] = adNetwork,
            ["ad_number"] = adNumber,
            ["estimated_value"] = estimatedValue,
            ["est_value_currency"] = currency,
            ["precision_type"] = precisionType,
            ["cum_value_usd"] = _adCumSumValueUSD,
            ["ad_placement"] = adPlacement ?? "",
        };
        // Present only for dollar payments; other currencies are found in estimated_value with
        // est_value_currency.
        if (IsUsd(currency)) parameters["est_value_usd"] = estimatedValue;
        TrackEventWithParameters(EVENT_AD_VALUE, parameters);
    }

    /// <summary>Interstitial views since install, with the install-attribution milestones of the first days.</summary>
    private void LogViewInterstitialAd()
    {
        // The count rises before the test, so the 30th view is the one compared with 30.
        InterstitialAdViewCount += 1;
        int count = InterstitialAdViewCount;
        // Fractional days since first open, so the limits are exact spans and not calendar days.
        // The 30th view after 2.5 days gives milestone (30, 3); after 4 days it matches no case,
        // and the next chance is the 50th view within 7 days.
        double days = (UtcNow - _firstOpenDate).TotalDays;
        (int views, int withinDays) milestone = count switch
        {
            30 when days <= 3 => (30, 3),
            50 when days <= 7 => (50, 7),
            75 when days <= 14 => (75, 14),
            _ => (0, 0),
        };
        // Zero views marks the default case, so most views end here without an event.
        if (milestone.views == 0) return;
        // For the first milestone the name becomes view_30_inters_in_3_days. Changing a threshold
        // above also changes the event name that is sent.
        TrackUAEvent(string.Format(CultureInfo.InvariantCulture, "view_{0}_inters_in_{1}_days", milestone.views, milestone.withinDays));
    }
}
