namespace Vellmar.Game;

/// <summary>
/// Who the player is: the account identity that sign-in, the debug builds or guest play put in place, and the
/// fixed guest identity from the settings. Ids and tokens are never logged or shown.
/// </summary>
public sealed class UserData
{
    public UserData(GameConfig config)
    {
        guestUserId = config.GuestUserId;
        guestGameAuthToken = config.GuestGameAuthToken;
    }

    public bool isConnectedToAccount;
    /// <summary>"0" means no account.</summary>
    public string userId = "0";
    public string username = "";
    public string gameAuthToken = "";
    public readonly string guestUserId;
    public readonly string guestUsername = "Guest";
    public readonly string guestGameAuthToken;

    public void SetIdentity(string id, string name, string token)
    {
        userId = string.IsNullOrEmpty(id) ? "0" : id;
        username = name ?? "";
        gameAuthToken = token ?? "";
    }

    public override string ToString() => $"UserData(connected: {isConnectedToAccount})";
}
