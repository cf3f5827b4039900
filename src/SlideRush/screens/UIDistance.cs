using System.Globalization;

/// <summary>The level number and the progress bar of the play screen.</summary>
public class UIDistance : Component
{
    internal Text _textLevel = null!;
    internal Image _fillDistance = null!;

    private float _maxDistance = 1f;

    public void Setup(int level, float maxDistance)
    {
        _textLevel.Value = level.ToString(CultureInfo.InvariantCulture);
        _maxDistance = maxDistance;
        UpdateDistance(0f);
    }

    public void UpdateDistance(float distance)
    {
        float fill = distance / _maxDistance;
        // 0 / 0 on an empty course would draw nothing sensible; show an empty bar.
        _fillDistance.FillAmount = float.IsNaN(fill) ? 0f : fill;
    }
}
