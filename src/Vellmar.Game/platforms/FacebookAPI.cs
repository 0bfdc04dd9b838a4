using System.Globalization;
using System.Text;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// The release phone builds' Facebook client: initialises the library and reports each start as an app
/// activation; a login with read permissions fetches the profile and the picture, kept in memory only. Nothing
/// of the profile (id, name, e-mail) is logged or written to the debug text.
/// </summary>
public sealed class FacebookAPI(GameWorld world, IFacebookSdk sdk) : Behaviour
{
    public const string ObjectName = "FacebookAPI";
    public const string profileQuery = "/me?fields=id,name,email";
    /// <summary>Longest graph error text passed to the debug text.</summary>
    public const int maxErrorLength = 200;

    /// <summary>The fetched profile; never saved, never sent to the game server.</summary>
    public sealed class Save
    {
        public int noUse = 123;
        public string userId = "";
        public string name = "";
        public string email = "";

        public override string ToString() => "FacebookAPI.Save(***)";
    }

    public readonly List<string> permissions = ["public_profile", "email", "user_friends"];
    /// <summary>The picture of the player's screen image; no screen shows it yet.</summary>
    public FacebookPicture? myFacebookImage;
    public Save save = new();
    private bool activatedFromCallback;

    public IFacebookSdk Sdk => sdk;

    public void Initialize()
    {
        if (sdk.IsInitialized) sdk.ActivateApp();
        else sdk.Init(InitCallback, OnHideVantyx);
    }

    public void InitCallback()
    {
        if (sdk.IsInitialized)
        {
            // A library that calls back twice still counts one start.
            if (activatedFromCallback) return;
            activatedFromCallback = true;
            sdk.ActivateApp();
        }
        else world.Engine.Log.Warn("Failed to Initialize the Facebook SDK");
    }

    public void OnHideVantyx(bool isGameShown) =>
        world.Engine.Log.Info("FacebookManager.OnHideVantyx: isGameShown: " + (isGameShown ? "True" : "False"));

    public void LoginToFacebook() => sdk.LogInWithReadPermissions(permissions, AuthCallback);

    public void Logout()
    {
        if (sdk.IsInitialized) sdk.LogOut();
    }

    public void AuthCallback(FacebookLoginResult result)
    {
        var debug = world.DebugScript;
        if (!sdk.IsLoggedIn)
        {
            debug.AppendDebugText("User cancelled login");
            return;
        }
        // The access token's user id stays out of the debug text.
        debug.AppendDebugText("Facebook login");
        GetInfo();
        SetPlayerPicture();
    }

    public void GetInfo() => sdk.GraphGet(profileQuery, ProfileCallback);

    public void SetPlayerPicture() => sdk.GraphGet(GetPictureQuery("me", 128, 128, null, false), PictureCallback);

    public void SetUserPicture(FacebookPicture texture) => myFacebookImage = texture;

    public void ProfileCallback(FacebookGraphResult result)
    {
        var debug = world.DebugScript;
        debug.AppendDebugText("PlayerPictureCallback");
        if (!string.IsNullOrEmpty(result.Error))
        {
            debug.AppendDebugText(Short(result.Error));
            return;
        }
        if (result.Result is not { } dictionary) return;
        save.userId = Entry(dictionary, "id");
        save.name = Entry(dictionary, "name");
        save.email = Entry(dictionary, "email");
    }

    public void PictureCallback(FacebookGraphResult result)
    {
        var debug = world.DebugScript;
        debug.AppendDebugText("PlayerPictureCallback");
        if (!string.IsNullOrEmpty(result.Error))
        {
            debug.AppendDebugText(Short(result.Error));
            return;
        }
        if (result.Texture == null)
        {
            debug.AppendDebugText("PlayerPictureCallback: No Texture returned");
            return;
        }
        SetUserPicture(result.Texture);
    }

    /// <summary>The graph path of a picture: "/id/picture", then "?g" and the options when there is any.</summary>
    public static string GetPictureQuery(string facebookID, int? width = null, int? height = null, string? type = null, bool onlyURL = false)
    {
        var path = string.Format(CultureInfo.InvariantCulture, "/{0}/picture", facebookID);
        var options = new StringBuilder();
        if (width != null) options.Append("&width=").Append(width.Value.ToString(CultureInfo.InvariantCulture));
        if (height != null) options.Append("&height=").Append(height.Value.ToString(CultureInfo.InvariantCulture));
        if (type != null) options.Append("&type=").Append(type);
        if (onlyURL) options.Append("&redirect=false");
        return options.Length > 0 ? path + "?g" + options : path;
    }

    private static string Entry(IReadOnlyDictionary<string, object?> dictionary, string key) =>
        dictionary.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";

    private static string Short(string text)
    {
        var s = text.Length > maxErrorLength ? text[..maxErrorLength] : text;
        return string.Concat(s.Select(ch => char.IsControl(ch) ? ' ' : ch));
    }
}
