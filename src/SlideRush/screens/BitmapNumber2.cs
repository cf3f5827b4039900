/// <summary>
/// A number drawn in the scene with one sprite per digit after a sign, centred on its parent's origin.
/// Its alpha is applied every frame in the sign's own colour.
/// </summary>
public class BitmapNumber2 : BitmapNumberBase<SpriteRenderer>
{
    internal float _spacing;
    internal SpriteRenderer? _signImage;
    internal float _alpha = 1f;
    internal int _currentCount;

    /// <summary>The transform the digits are laid out in: the sample's parent.</summary>
    protected Transform? DigitsParent => _numberImageSample?.Transform.Parent;

    public void SetAlpha(float alpha) => _alpha = alpha;

    /// <summary>The sign's width and every digit image's, without the spacing.</summary>
    public float GetWidth()
    {
        float w = Width(_signImage);
        foreach (var image in _numberImages) w += Width(image);
        return w;
    }

    public virtual void ShowNumber(int number) => Layout(number);

    /// <summary>Places the sign and the shown digits left to right and returns the right edge, spacing included.</summary>
    protected float Layout(int number)
    {
        WriteDigits(number);
        float x = Width(_signImage);
        if (_signImage != null) _signImage.Transform.LocalPosition = new Vector3(x / 2, 0, 0);
        _currentCount = 0;
        for (int i = 0; i < _numberImages.Count; i++)
        {
            var image = _numberImages[i];
            bool shown = i < DigitCountShown;
            image.GameObject.SetActive(shown);
            if (!shown) continue;
            image.Sprite = SpriteAt(i);
            float w = Width(image);
            x += w + _spacing;
            image.Transform.LocalPosition = new Vector3(x - w / 2, 0, 0);
            _currentCount++;
        }
        var parent = DigitsParent;
        if (parent != null)
        {
            var p = parent.LocalPosition;
            parent.LocalPosition = new Vector3(-x / 2, p.Y, p.Z);
        }
        return x;
    }

    protected override void LateUpdate() => ApplyAlpha();

    protected virtual void ApplyAlpha()
    {
        var rgb = _signImage?.Color ?? Color.White;
        var c = rgb with { A = _alpha };
        if (_signImage != null) _signImage.Color = c;
        for (int i = 0; i < _currentCount && i < _numberImages.Count; i++) _numberImages[i].Color = c;
    }

    protected static float Width(SpriteRenderer? r) => r == null ? 0f : r.Size.X * r.Transform.LocalScale.X;
}

/// <summary>
/// A scene number like <see cref="BitmapNumber2"/>, in white, with an optional scale for its digits and
/// a time symbol after them.
/// </summary>
public sealed class BitmapNumberSprite : BitmapNumber2
{
    internal float _scale;
    internal SpriteRenderer? _timeSymbolImage;

    public override void ShowNumber(int number) => ShowNumber(number, false);

    public void ShowNumber(int number, bool showTimeSymbol)
    {
        var parent = DigitsParent;
        // Widths are measured unscaled.
        if (_scale > 0 && parent != null) parent.LocalScale = Vector3.One;
        float x = Layout(number);
        if (_timeSymbolImage != null)
        {
            _timeSymbolImage.GameObject.SetActive(showTimeSymbol);
            if (showTimeSymbol)
            {
                float w = Width(_timeSymbolImage);
                _timeSymbolImage.Transform.LocalPosition = new Vector3(x + _spacing + w / 2, -0.03f, 0);
            }
        }
        if (_scale > 0 && parent != null) parent.LocalScale = new Vector3(_scale, _scale, _scale);
    }

    protected override void ApplyAlpha()
    {
        var c = Color.White with { A = _alpha };
        if (_signImage != null) _signImage.Color = c;
        for (int i = 0; i < _currentCount && i < _numberImages.Count; i++) _numberImages[i].Color = c;
        if (_timeSymbolImage != null && _timeSymbolImage.GameObject.ActiveSelf) _timeSymbolImage.Color = c;
    }
}
