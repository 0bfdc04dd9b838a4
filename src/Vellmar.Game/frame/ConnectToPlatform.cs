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
public sealed class ConnectToPlatform(GameWorld world, PlatformKind kind) : SignInPoller(world)
{
    public PlatformKind Kind => kind;

    /// <summary>Starts the platform's sign-in; its answer arrives in a later frame.</summary>
    public void BeginSignIn(IPlatformSignIn api)
    {
        if (kind == PlatformKind.GooglePlay && World.Seams.IsPlayerAsGuestOnMobile())
        {
            // A phone player who chose guest play is not signed in automatically; that counts as a failed sign-in.
            AuthenticateCallback(false, null);
            return;
        }
        api.BeginSignIn(OnAnswer);
    }

    private void OnAnswer(SignInIdentity? identity)
    {
        if (kind == PlatformKind.Portal)
        {
            // A portal that has no signed-in member answers with the id "0".
            OnUserInfo(identity?.ToPortalText() ?? "0||");
            allowUpdate = true;
        }
        else AuthenticateCallback(identity != null, identity);
    }

    /// <summary>The portals' user-info answer: id, name and token separated by vertical bars.</summary>
    public void OnUserInfo(string text)
    {
        var parts = (text ?? "").Split('|');
        // An answer without all three parts is malformed: no identity, so the player stays unconnected.
        var whole = parts.Length >= 3;
        var id = whole ? parts[0] : "";
        var hasId = !string.IsNullOrEmpty(id) && id != "0";
        var user = World.UserData;
        if (World.Seams.LoggedAsGuest())
        {
            // Only a real account moves a guest over; an answer without an id leaves the running game alone.
            if (!hasId) return;
            user.userId = id;
            user.username = parts[1];
            user.gameAuthToken = parts[2];
            World.Seams.LogIntoAccountRuntime();
            return;
        }
        user.userId = id;
        user.username = whole ? parts[1] : "";
        user.gameAuthToken = whole ? parts[2] : "";
        user.isConnectedToAccount = hasId;
        World.BuildSettings.platformHasReplied = true;
        World.Seams.HandleConnectedObjects();
    }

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
