/*
 * Event argument classes that each carry one error or ad value, set at construction and get-only,
 * so handlers sharing an instance cannot replace it.
 */
namespace LocalAds;

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(LoadAdError error) { LoadAdError = error; }
    public LoadAdError LoadAdError { get; }
}

public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(AdError error) { AdError = error; }
    public AdError AdError { get; }
}

public sealed class AdValueEventArgs : EventArgs
{
    public AdValueEventArgs(AdValue value) { AdValue = value; }
    public AdValue AdValue { get; }
}
