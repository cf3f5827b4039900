namespace LocalAds;

/// <summary>What one load will do, drawn when it starts so a seed gives the same run every time.</summary>
internal sealed class LoadPlan
{
    public LoadAdError? Error;
    public double Delay;
    public ResponseInfo Response = null!;
    public bool? ShowFails;
    public PaidTiming? Paid;
    public BannerPaidTiming? BannerPaid;
    public long ValueMicros;

    public bool Success => Error == null;
}
