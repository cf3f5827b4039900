namespace Kelvane.GameOps;

/// <summary>Lets game code decide how fullscreen ads meet the game's sound and input.</summary>
public interface IFullscreenAdDelegate
{
    bool ShouldMuteVideoAd();

    /// <summary>Off (false) while a fullscreen ad is prepared and shown, on again (true) afterwards.</summary>
    void FullscreenAdSetAppInputActive(bool active);
}
