namespace LocalAds;

/// <summary>Where a banner is anchored when it is not placed at a position.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>A banner size in density-independent pixels (dp).</summary>
public sealed class AdSize : IEquatable<AdSize>
{
    /// <summary>Width meaning "the whole width of the screen".</summary>
    public const int FULL_WIDTH = -1;

    public const int ADAPTIVE_MIN_HEIGHT = 50;
    public const int ADAPTIVE_MAX_HEIGHT = 90;

    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize IABBanner = new(468, 60);
    public static readonly AdSize Leaderboard = new(728, 90);

    public AdSize(int width, int height) : this(width, height, false) { }

    private AdSize(int width, int height, bool adaptive)
    {
        if (width <= 0 && width != FULL_WIDTH) throw new ArgumentOutOfRangeException(nameof(width), width, "A banner width is positive, or FULL_WIDTH.");
        if (height <= 0 && !adaptive) throw new ArgumentOutOfRangeException(nameof(height), height, "A banner height is positive.");
        Width = width;
        Height = height;
        IsAnchoredAdaptive = adaptive;
    }

    /// <summary>Width in dp, or <see cref="FULL_WIDTH"/>.</summary>
    public int Width { get; }
    /// <summary>Height in dp; for an adaptive size of the full width, 0 until a view resolves it.</summary>
    public int Height { get; }
    public bool IsAnchoredAdaptive { get; }

    /// <summary>
    /// The anchored adaptive size for a width in dp: about 15.6% of the width, kept between 50 and 90 dp,
    /// so a phone in portrait gets 50-64 dp and a tablet 90.
    /// </summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        if (width == FULL_WIDTH) return new AdSize(FULL_WIDTH, 0, true);
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "A banner width is positive, or FULL_WIDTH.");
        return new AdSize(width, AdaptiveHeight(width), true);
    }

    public static int AdaptiveHeight(int widthDp) =>
        Math.Clamp((int)MathF.Round(widthDp * 0.15625f), ADAPTIVE_MIN_HEIGHT, ADAPTIVE_MAX_HEIGHT);

    /// <summary>This size with a full width replaced by the screen's width in dp.</summary>
    public AdSize Resolve(int screenWidthDp)
    {
        if (Width != FULL_WIDTH) return this;
        int w = Math.Max(1, screenWidthDp);
        return IsAnchoredAdaptive ? new AdSize(w, AdaptiveHeight(w), true) : new AdSize(w, Height);
    }

    public bool Equals(AdSize? other) => other is not null && Width == other.Width && Height == other.Height && IsAnchoredAdaptive == other.IsAnchoredAdaptive;
    public override bool Equals(object? obj) => Equals(obj as AdSize);
    public override int GetHashCode() => HashCode.Combine(Width, Height, IsAnchoredAdaptive);
    public override string ToString() => $"{(Width == FULL_WIDTH ? "full" : Width.ToString())}x{Height}{(IsAnchoredAdaptive ? " adaptive" : "")}";
}
