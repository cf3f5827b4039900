using System.Globalization;

/// <summary>
/// What every digit-image number shares: ten digit sprites, a digit template copied as many times as
/// the number may have digits, and the text of the number last shown.
/// </summary>
public abstract class BitmapNumberBase<TImage> : Component where TImage : Component
{
    /// <summary>More digits than an int has cannot be shown.</summary>
    public const int MAX_DIGITS = 10;

    internal Sprite[] _numberSprites = Array.Empty<Sprite>();
    internal TImage? _numberImageSample;
    internal int _digitCount = 3;
    internal int _maxNumber;
    internal readonly List<TImage> _numberImages = new();

    private readonly char[] _digits = new char[MAX_DIGITS];
    private int _length;

    protected override void Awake()
    {
        _digitCount = Math.Clamp(_digitCount, 0, MAX_DIGITS);
        _maxNumber = (int)Math.Min(int.MaxValue, (long)Math.Pow(10, _digitCount) - 1);
        _numberImages.Clear();
        if (_numberImageSample == null) return;
        var parent = _numberImageSample.Transform.Parent;
        for (int i = 0; i < _digitCount; i++)
        {
            var copy = GameObject.Instantiate(_numberImageSample.GameObject, parent);
            copy.Name = $"{_numberImageSample.GameObject.Name} {i}";
            _numberImages.Add(copy.GetComponent<TImage>()!);
        }
    }

    public int MaxNumber => _maxNumber;

    /// <summary>The digits now shown, as text.</summary>
    public string ShownText => new(_digits, 0, _length);

    /// <summary>
    /// Writes the number, clamped to 0..<see cref="MaxNumber"/> (there are no sign sprites), into the
    /// digit buffer without allocating.
    /// </summary>
    protected void WriteDigits(int number)
    {
        number = Math.Clamp(number, 0, _maxNumber);
        number.TryFormat(_digits, out _length, default, CultureInfo.InvariantCulture);
    }

    protected int DigitCountShown => _length;

    protected Sprite? SpriteAt(int index)
    {
        int digit = _digits[index] - '0';
        return digit >= 0 && digit < _numberSprites.Length ? _numberSprites[digit] : null;
    }
}

/// <summary>A number drawn with one UI image per digit; the template lays the images out.</summary>
public class BitmapNumber : BitmapNumberBase<Image>
{
    public void ShowNumber(int number)
    {
        WriteDigits(number);
        for (int i = 0; i < _numberImages.Count; i++)
        {
            var image = _numberImages[i];
            bool shown = i < DigitCountShown;
            image.GameObject.SetActive(shown);
            if (!shown) continue;
            image.Sprite = SpriteAt(i);
            image.SetNativeSize();
        }
    }
}

/// <summary>The same as <see cref="BitmapNumber"/>, under the name the running number looks for.</summary>
public sealed class BitmapNumberUI : BitmapNumber
{
}
