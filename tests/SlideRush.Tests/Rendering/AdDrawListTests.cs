/*
 * Runs the real game with a local ad network until the screen fade and a loaded interstitial exist
 * together, then shows the ad and reads the order of draws from the last frame's list.
 */
using Engine.App;
using Engine.Rendering;
using LocalAds;
using SlideRush.Tests.Autoplay;

namespace SlideRush.Tests.Rendering;

/// <summary>Where the local ad network's creatives come in a frame of the real game.</summary>
public sealed class AdDrawListTests
{
    private static DrawList Last(AutoplayGame g) => ((NullRenderer)g.World.Renderer!).LastFrame!;

    [Fact]
    public void A_fullscreen_ad_draws_after_everything_else_the_fade_included()
    {
        using var game = new AutoplayGame(autoplay: false, startLevel: 1);
        using var network = new LocalAdNetwork(game.World, LocalAdSettings.Parse("init=0,latency=0"), 1) { IsOnline = () => true };
        var ad = network.CreateInterstitialAd("unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        // Both must hold at once: the ad has to be ready to show while the fade is still in the
        // scene.
        game.RunUntil(() => ad.IsLoaded() && game.World.Find("TransitionFade") != null, 600, "the fade with an ad loaded");
        ad.Show();
        game.Host.RunFrame();
        var list = Last(game);

        // Positions count through the whole list, a pass's FirstCommand plus the index within it,
        // so commands of different passes compare directly. -1 means not found, which is why the
        // fade is checked first: an ad's label at 0 would otherwise beat a missing fade.
        int fadePass = -1, fadeCommand = -1, adCommand = -1;
        for (int p = 0; p < list.PassCount; p++)
        {
            var pass = list.Pass(p);
            var cmds = list.CommandsOf(pass);
            for (int i = 0; i < cmds.Length; i++)
            {
                if (cmds[i].Material?.Name == "TransitionFade") (fadePass, fadeCommand) = (p, pass.FirstCommand + i);
                if (cmds[i].Kind == DrawCommandKind.Text && cmds[i].Text == AdOverlay.TEST_AD_LABEL) adCommand = pass.FirstCommand + i;
            }
        }
        Assert.True(fadePass >= 0, "the fade is drawn");
        Assert.True(adCommand > fadeCommand, $"the ad's label at {adCommand}, the fade at {fadeCommand}");
        // Nothing of the game comes after the ad's creative.
        var lastPass = list.Pass(list.PassCount - 1);
        Assert.True(lastPass.FirstCommand <= adCommand && adCommand < lastPass.FirstCommand + lastPass.CommandCount);
        Assert.True(list.DrawCalls <= 120, $"{list.DrawCalls} draws");
    }
}
