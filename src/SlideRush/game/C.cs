/// <summary>Tuning constants of the game, grouped by what they tune.</summary>
public class C
{
    public static class GameConfig
    {
        /// <summary>The user's maximum and cruising speed.</summary>
        public static readonly float MaxSpeed = 6.0f;
        /// <summary>Horizontal step of a flying racer per frame.</summary>
        public static readonly float SpeedFlying = 0.025f;
        public static readonly float MinSpeed = 1.0f;
    }

    public static class TimeConfigs
    {
        /// <summary>Seconds of the speed boost after a bump; the other racer's slow-down lasts 0.3 of it.</summary>
        public static readonly float TimeChangeSpeed = 2.0f;
    }

    public static class RewardConfigs
    {
        public static readonly int CompleteRoad = 100;
        public static readonly int CoinStartGame = 0;
        public static readonly int CoinPerWatchAd = 100;
        public static readonly int FreeCoin = 100;
    }

    public static class AdsConfig
    {
        /// <summary>Lowest current level at which interstitials are requested.</summary>
        public static readonly int LevelShowAd = 0;
        public static readonly int AdsGameCompleteCondition = 2;
        public static readonly int AdsGameOverCondition = 5;

        // The misspelt "intersitial" is what the ad reports already use; keep it.
        public const string PLACEMENT_INTERSTITIAL_PAUSE = "intersitial_pause";
        public const string PLACEMENT_INTERSTITIAL_LEVEL_COMPLETE = "intersitial_level_complete";
        public const string PLACEMENT_INTERSTITIAL_GAME_OVER = "intersitial_game_over";
        public const string PLACEMENT_REWARDED_SHOP = "rewarded_shop";
        public const string PLACEMENT_REWARDED_BOOSTER = "rewarded_booster";
        public const string PLACEMENT_REWARDED_LEVEL_COMPLETE = "rewarded_level_complete";
        public const string PLACEMENT_REWARDED_GAME_OVER = "rewarded_game_over";
    }

    public static class DragConfig
    {
        public static readonly float MultiDragObject = 8.0f;
        public static readonly float RadiusTap = 25.0f;
        public static readonly float DeltaTimeTap = 0.3f;
        public static readonly float SpeedTouch = 0.5f;
        public static readonly float DragHeight = 3.0f;
        public static readonly float HeightInHolder = 1.5f;
    }

    public static class AnimationConfig
    {
        public static readonly float TimeAddObject = 0.3f;
        public static readonly float TimeMatchObject = 0.3f;
        public static readonly float SpeedMoving = 1.0f;
        public static readonly float ScaleTouched = 1.15f;
    }

    public static class GameLayer
    {
        public static readonly string LayerIdleObject = "IdleObject";
        public static readonly string LayerDragObject = "DragObject";
        public static readonly string LayerHolder = "Holder";
        public static readonly string LayerGround = "Ground";
    }

    /// <summary>Which button closed a screen.</summary>
    public enum BtnType
    {
        None = 0,
        Resume = 1,
        Home = 2,
        Rate = 3,
        Restart = 4,
        Play = 5,
        Policy = 6,
    }
}
