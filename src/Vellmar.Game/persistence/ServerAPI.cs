using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The game's client of its own game servers: form posts to the main or backup base address plus a script name,
/// and the server time, once per load (falling back to the device clock) and after a long phone pause.
/// </summary>
public sealed class ServerAPI(GameWorld world) : Behaviour
{
    /// <summary>Seconds since 1970 a reply may say; a time outside counts as no time (year 2001 to 5138).</summary>
    public const double EarliestTime = 1e9, LatestTime = 1e11;

    public bool gotServerTime;
    public bool gotServerTime2;
    public bool serverTime2Answered;

    private SaveLoad SaveLoad => world.GameInitialize.saveLoad;

    /// <summary>Posts the fields, in the caller's order, to base address + script name. An empty base is a failed request.</summary>
    public WebRequest MakePost(string url, IReadOnlyList<KeyValuePair<string, string>> post, string ServerUrl, TimeSpan listenPastTimeout = default) =>
        world.Engine.Http.Post(ServerUrl + url, post, listenPastTimeout);

    public WebRequest MakePostMainServer(string url, IReadOnlyList<KeyValuePair<string, string>> post) =>
        MakePost(url, post, SaveLoad.serverUrl[0]);

    /// <summary>The load's time: the main server's, else the device clock's; <see cref="gotServerTime"/> ends it.</summary>
    public IEnumerator<object?> GetTimeFromServer()
    {
        gotServerTime = false;
        var request = MakePostMainServer("time.php", []);
        yield return request;
        if (request.Succeeded && TryParseTime(request.Text, out var t)) world.GameSession.timeServer = t;
        else world.GameSession.timeServer = DeviceTime();
        gotServerTime = true;
    }

    /// <summary>The time after a long pause; <see cref="gotServerTime2"/> tells whether the server gave one.</summary>
    public IEnumerator<object?> GetTimeFromServerForAnyReason()
    {
        gotServerTime2 = false;
        serverTime2Answered = false;
        world.GameSession.timeServerForPause = 0;
        var request = MakePostMainServer("time.php", []);
        yield return request;
        if (request.Succeeded && TryParseTime(request.Text, out var t))
        {
            world.GameSession.timeServerForPause = t;
            gotServerTime2 = true;
        }
        serverTime2Answered = true;
    }

    public double DeviceTime() => world.Config.Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>A decimal number of seconds, fraction kept; anything else, or a time no server could mean, is none.</summary>
    public static bool TryParseTime(string? text, out double time)
    {
        time = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 32) return false;
        if (!double.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowDecimalPoint,
                CultureInfo.InvariantCulture, out var t)) return false;
        if (!double.IsFinite(t) || t < EarliestTime || t > LatestTime) return false;
        time = t;
        return true;
    }
}
