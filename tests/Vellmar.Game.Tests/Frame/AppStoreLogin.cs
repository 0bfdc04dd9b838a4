using Vellmar.Game;

namespace Vellmar.Game.Tests.Frame;

/// <summary>
/// The App Store builds sign in only from their login button: fixtures that want a loaded game press it, as the
/// player does on the failed panel. Other builds are left alone.
/// </summary>
internal static class AppStoreLogin
{
    public static void Press(GameWorld world)
    {
        if (world.BuildSettings.OnAppStore && (!world.UserData.isConnectedToAccount || world.UserData.gameAuthToken.Length == 0))
            world.SplashSeams.ShowLoginBox(PlatformKind.AppleStore);
    }
}
