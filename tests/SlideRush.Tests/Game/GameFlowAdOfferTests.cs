/// <summary>The game flow's rewarded and banner operations, which no screen of the game calls, against a scripted ad manager.</summary>
public class GameFlowAdOfferTests
{
    /// <summary>
    /// Closing decides when the answer comes, and the reward decides what it is. In the third case
    /// the reward was earned and the close reports failure, and the answer is still true.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    public void A_rewarded_ad_answers_whether_the_reward_came_not_how_the_ad_closed(bool earned, bool closedOk, bool expected)
    {
        using var scene = new GameScene(ads: true);
        scene.StartToHome();
        var answers = new List<bool>();
        scene.Flow.ShowRewardedAd("reward_coins", answers.Add);
        Assert.Equal("reward_coins", scene.Ads!.RewardedPlacement);
        if (earned)
        {
            // The reward comes on the ad network's thread.
            var t = new Thread(() => scene.Ads.EarnReward());
            t.Start();
            // Joining makes sure the reward has arrived before the ad closes, so the outcome does
            // not depend on thread timing.
            t.Join();
        }
        // The reward alone must not answer: the callback waits for the close, and then runs once.
        Assert.Empty(answers);
        scene.Ads.CloseRewarded(closedOk);
        Assert.Equal(new[] { expected }, answers);
    }

    /// <summary>
    /// The first request goes out because nothing is loaded. The second finds a loaded ad and is
    /// dropped, so the count stays at 1.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_is_asked_for_only_when_none_is_loaded()
    {
        using var scene = new GameScene(ads: true);
        scene.StartToHome();
        scene.Flow.RequestRewardedAd();
        scene.Ads!.RewardedLoaded = true;
        scene.Flow.RequestRewardedAd();
        Assert.Equal(1, scene.Ads.RewardedRequests);
        Assert.True(scene.Flow.IsRewardedAdLoaded());
    }

    [Fact]
    public void A_banner_is_asked_for_after_its_delay_and_shown_and_hidden_through_the_manager()
    {
        using var scene = new GameScene(ads: true);
        scene.StartToHome();
        scene.Flow.StartRequestBanner(2f);
        // 1.9 seconds is just short of the 2 second delay, and the next 0.2 brings the total to
        // 2.1, past it.
        scene.Seconds(1.9);
        Assert.Equal(0, scene.Ads!.BannerRequests);
        scene.Seconds(0.2);
        Assert.Equal(1, scene.Ads.BannerRequests);
        // With a delay of zero the request is made inside the call, with no frame run in between.
        scene.Flow.StartRequestBanner(0);
        Assert.Equal(2, scene.Ads.BannerRequests);

        scene.Flow.HideBanner();
        Assert.False(scene.Ads.BannerVisible);
        scene.Flow.ShowBanner();
        Assert.True(scene.Ads.BannerVisible);
        scene.Ads.BannerLoaded = true;
        Assert.True(scene.Flow.IsBannerAdActive());
    }

    /// <summary>
    /// The callback must still run, with false, or a caller waiting for its answer would hang. The
    /// banner request is simply ignored.
    /// </summary>
    [Fact]
    public void Without_an_ad_manager_the_offers_answer_no()
    {
        using var scene = new GameScene();
        scene.StartToHome();
        var answers = new List<bool>();
        scene.Flow.ShowRewardedAd("p", answers.Add);
        scene.Flow.StartRequestBanner(0);
        Assert.Equal(new[] { false }, answers);
        Assert.False(scene.Flow.IsRewardedAdLoaded());
        Assert.False(scene.Flow.IsBannerAdActive());
    }
}
