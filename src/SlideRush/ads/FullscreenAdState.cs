namespace Kelvane.GameOps;

/// <summary>Where a fullscreen slot is in its life; <see cref="Used"/> means a new request is needed.</summary>
public enum FullscreenAdState
{
    Null = 0,
    Loading = 1,
    LoadFailed = 2,
    Loaded = 3,
    Used = 4,
}
