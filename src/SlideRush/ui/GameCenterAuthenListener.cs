namespace Kelvane.Common.Native.iOS;

/// <summary>Listens for the sign-in to the platform's game service; a desktop has none, so it does nothing.</summary>
public sealed class GameCenterAuthenListener : Component
{
}
