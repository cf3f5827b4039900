namespace Kelvane.GameOps;

/// <summary>The display as the platform reports it: pixels, pixels per density-independent pixel, dots per inch.</summary>
public readonly record struct DisplayMetrics(int WidthPixels, int HeightPixels, float Density, float Xdpi, float Ydpi);

/// <summary>The answer to an advertising-identifier request.</summary>
public delegate void AdvertisingIdCallback(string advertisingId, bool trackingEnabled, string error);
