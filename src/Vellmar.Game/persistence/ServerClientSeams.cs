namespace Vellmar.Game;

/// <summary>
/// Where the game-server client hands its results to features that join the game later. Each entry logs what
/// arrived until its feature lands and points the entry at itself in its own Create hook.
/// </summary>
public sealed class ServerClientSeams(GameWorld world)
{
    /// <summary>A support code was accepted: the reward is in <see cref="ServerCommunication"/>'s last type and quantity.</summary>
    public Action<int, int> SupportCorrectCode = (type, quantity) => world.Engine.Log.Info($"support code accepted: type {type}, quantity {quantity} (no support-code rewards yet)");
    public Action SupportWrongCode = () => world.Engine.Log.Info("support code refused (no support-code popup yet)");
    public Action SupportTooManyTries = () => world.Engine.Log.Info("support code: too many tries in this run (no support-code popup yet)");

    /// <summary>
    /// The main server's token for a Google Play player, from its load reply: kept as the preference the phone
    /// back-end reads and used as the player's token from now on. A blank token changes nothing.
    /// </summary>
    public Action<string> SaveGooglePlayTokenLocally = token =>
    {
        if (string.IsNullOrEmpty(token)) return;
        world.Engine.Prefs.SetString("AndroidQLXToken", token);
        world.UserData.gameAuthToken = token;
    };
}
