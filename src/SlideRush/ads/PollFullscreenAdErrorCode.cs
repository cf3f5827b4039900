namespace Kelvane.GameOps;

/// <summary>Why a wait for a fullscreen slot ended.</summary>
public enum PollFullscreenAdErrorCode
{
    Success = 0,
    NotRequested = 1,
    Failed = 2,
    Timeout = 3,
}
