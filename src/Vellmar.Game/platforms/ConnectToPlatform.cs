using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>How a platform's sign-in answer is taken: the portals and Steam hand over one text; the phones a callback.</summary>
public enum PlatformKind { Portal, GooglePlay, AppleStore }

/// <summary>
/// A platform back-end's sign-in answer and its poller. Once the platform has answered, every 0.5 s of frame
/// time it starts the loading the first time the player is connected (the phones also wait for a game-server
/// token) and, once loading has finished, tells the splash screen and removes itself.
/// </summary>
public class ConnectToPlatform(GameWorld world, PlatformKind kind) : SignInPoller(world)
{
    public PlatformKind Kind => kind;

    /// <summary>The phones' sign-in callback.</summary>
    public void AuthenticateCallback(bool success, SignInIdentity? identity)
    {
        allowUpdate = true;
        var user = World.UserData;
        // A sign-in that reports success without an id has not signed anybody in.
        if (success && string.IsNullOrEmpty(identity?.UserId)) success = false;
        if (success && identity != null)
        {
            user.userId = identity.UserId;
            user.username = identity.UserName ?? "";
            // The server authorisation code stands in for the game-server token.
            if (!string.IsNullOrEmpty(identity.AuthToken)) user.gameAuthToken = identity.AuthToken;
            World.Seams.SetPlayerAccount();
            if (World.Seams.LoggedAsGuest()) World.Seams.LogIntoAccountRuntime();
        }
        if (kind == PlatformKind.GooglePlay && World.Seams.LoggedAsGuest()) return;
        // A failed sign-in leaves an identity already in place (the phone debug builds) connected.
        if (success) user.isConnectedToAccount = true;
        World.BuildSettings.platformHasReplied = true;
        World.Seams.HandleConnectedObjects();
    }

    protected override bool ReadyToLoad() => kind == PlatformKind.Portal || !string.IsNullOrEmpty(World.UserData.gameAuthToken);
}
