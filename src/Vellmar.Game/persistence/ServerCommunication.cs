using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The main game server's messages that are not saves: every ten minutes of counted play an announcement and a
/// newer-version check, the announcement's acknowledgement, and support codes. None goes to the backup server,
/// none retries.
/// </summary>
public sealed class ServerCommunication(GameWorld world) : Behaviour
{
    public int timesSubmitted;
    public int timesSubmittedMax = 20;
    /// <summary>A version notice was shown in this run: no more version checks.</summary>
    public bool versionMessageReceived;
    public float announcementTimeCycle = 600f;
    public float announcementTimePassed;

    /// <summary>The reward of the last accepted support code.</summary>
    public int rewardType, rewardQuantity;

    private ServerAPI Api => world.GameInitialize.serverApi;

    /// <summary>Every frame from the central tick: counts play after Play while no offline-earnings popup shows.</summary>
    public void AnnouncementTimer()
    {
        if (!world.GameLoading.finishLoading || world.OfflineEarningsScript.offlineEarningsObj is { ActiveSelf: true }
            || !world.SplashScreenScript.hasPressedPlay) return;
        announcementTimePassed += world.GameUpdates.centralTime;
        if (announcementTimePassed < announcementTimeCycle) return;
        StartRoutine(AnnouncementCheckEnumerator());
        if (!versionMessageReceived) StartRoutine(VersionCheckEnumerator());
        announcementTimePassed = 0f;
    }

    public IEnumerator<object?> AnnouncementCheckEnumerator()
    {
        var request = Api.MakePostMainServer("loadAnnouncement.php", [new("userId", world.UserData.userId)]);
        yield return request;
        if (!request.Succeeded || string.IsNullOrEmpty(request.Text)) yield break;
        var parts = request.Text.Split('|');
        if (parts.Length >= 2 && parts[0] == "Done" && parts[1].Length > 1) world.PopUpsScript.ServerAnnouncementPopup(parts[1]);
    }

    /// <summary>From the announcement popup's close button: tells the server the player has seen it.</summary>
    public IEnumerator<object?> AnnouncementReceivedEnumerator()
    {
        yield return Api.MakePostMainServer("saveAnnouncement.php", [new("userId", world.UserData.userId)]);
    }

    public IEnumerator<object?> VersionCheckEnumerator()
    {
        var request = Api.MakePostMainServer("loadVersion.php", []);
        yield return request;
        if (!request.Succeeded || string.IsNullOrEmpty(request.Text)) yield break;
        var parts = request.Text.Split('|');
        if (parts.Length < 4 || parts[0] != "Done") yield break;
        if (!int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var version)) yield break;
        if (BuildSettings.gameVersion >= version) yield break;
        if (!bool.TryParse(parts[2], out var stop)) yield break;
        versionMessageReceived = true;
        world.PopUpsScript.NewGameVersionPopup(parts[3], stop && parts[3].Length > 1);
    }

    /// <summary>From the support tab with the cleaned code; the 20th and later submissions of a run are refused.</summary>
    public void SendTheCode(string SupportCode)
    {
        timesSubmitted++;
        if (timesSubmitted >= timesSubmittedMax)
        {
            world.ServerClientSeams.SupportTooManyTries();
            return;
        }
        StartRoutine(CheckTheSupportCode(SupportCode));
    }

    public IEnumerator<object?> CheckTheSupportCode(string SupportCode)
    {
        var saveLoad = world.GameInitialize.saveLoad;
        var fields = saveLoad.IdentityFields();
        fields.Add(new("sessionToken", saveLoad.sessionToken[0]));
        fields.Add(new("supportCode", SupportCode));
        var request = Api.MakePostMainServer("getSupportCode.php", fields);
        yield return request;
        if (!request.Succeeded || string.IsNullOrEmpty(request.Text))
        {
            world.ServerClientSeams.SupportWrongCode();
            yield break;
        }
        var parts = request.Text.Split('|');
        if (parts.Length != 3 || parts[0] != "Done"
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var type)
            || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var quantity)) yield break;
        rewardType = type;
        rewardQuantity = quantity;
        world.ServerClientSeams.SupportCorrectCode(type, quantity, SupportCode);
    }
}
