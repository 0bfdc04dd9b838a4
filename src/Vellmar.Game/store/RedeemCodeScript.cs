/*
 * Pays out a social code typed by the player and keeps the store's badge in step with it.
 * SubmitSocialMediaCode sorts the text into wrong, already claimed or correct; each outcome
 * switches on one of three popup parts through ShowPart and then opens the shared popup. The only
 * memory of a claim is save.lastCode, so comparing it with load.code decides both whether a code
 * pays and whether the badge is lit. Initialize has to run before the records are filled, because
 * it replaces both of them.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The social code: the game server publishes one current code with its reward; the player types it in the
/// store's free tab and is paid once. After more than three days away the same code pays again.
/// </summary>
public sealed class RedeemCodeScript(GameWorld world)
{
    /// <summary>
    /// Doubles as "nothing claimed yet" in the save, so the same word covers an idle server and a
    /// fresh player.
    /// </summary>
    public const string NoCode = "TEST";
    public const string path = "Canvas/popUps/";
    /// <summary>
    /// Three days in seconds (3 x 86400). The comparison is strict, so exactly 259200 does not
    /// reset the claim.
    /// </summary>
    public const double ResetAfterAway = 259200;

    public sealed class Save
    {
        public int noUse = 123;
        public string lastCode = NoCode;
    }

    /// <summary>The server's current code; "TEST" means there is none. The game never writes it.</summary>
    public sealed class Load
    {
        public string code = NoCode;
        public int rewardType;
        public int rewardQuantity;
    }

    public Save save = new();
    public Load load = new();

    public float timeInterval = 300f;
    /// <summary>
    /// Starts at 240 of 300, so the first timed badge check comes after 60 units of centralTime
    /// instead of a full interval.
    /// </summary>
    public float timepassed = 240f;
    public bool dailySocialcodeActive;

    public GameObject? redeemSocialCodePopupObj, successfulCodeObj, wrongCodeObj, alreadyClaimedCodeObj;
    public Image? avatarImg, rewardImg;
    public Text? rewardNumText;

    public void Initialize()
    {
        save = new Save();
        load = new Load();
        var e = world.Engine;
        const string p = path + "redeemSocialCodePopUp/";
        redeemSocialCodePopupObj = e.Find(path + "redeemSocialCodePopUp");
        redeemSocialCodePopupObj?.SetActive(false);
        avatarImg = e.Find(p + "avatar")?.GetComponent<Image>();
        successfulCodeObj = e.Find(p + "successfulCode");
        wrongCodeObj = e.Find(p + "wrongCode");
        alreadyClaimedCodeObj = e.Find(p + "alreadyClaimedCode");
        rewardNumText = e.Find(p + "successfulCode/rewardBg/rewardNum")?.GetComponent<Text>();
        rewardImg = e.Find(p + "successfulCode/rewardBg/rewardImg")?.GetComponent<Image>();
        foreach (var part in new[] { successfulCodeObj, wrongCodeObj, alreadyClaimedCodeObj })
        {
            part?.SetActive(false);
            part?.Find("close")?.GetComponent<Button>()?.AddListener(RedeemSocialCodePopupClose);
        }
    }

    /// <summary>Whether a text is a code record: a JSON object whose "code" is a text.</summary>
    public static bool IsCodeRecord(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            // The object check must come first: TryGetProperty throws InvalidOperationException on
            // an array or a number, and the catch below handles only JsonException. The text [1]
            // therefore gives false, as does {"code":5}.
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("code", out var code)
                   && code.ValueKind == System.Text.Json.JsonValueKind.String;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    /// <summary>
    /// Drops the space character anywhere in the text, so "AB 12" becomes "AB12"; tabs and other
    /// white space stay.
    /// </summary>
    private static string WithoutBlanks(string s) => s.Replace(" ", "", StringComparison.Ordinal);

    private static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>The text of the store's code field, submitted by a signed-in player.</summary>
    public void SubmitSocialMediaCode(string TextCode)
    {
        world.SalesSeams.ClearSocialCodeField();
        var typed = WithoutBlanks(TextCode ?? "");
        var code = load.code ?? NoCode;
        // The second test matters when the server has no code: typing "test" would then equal
        // load.code and be paid.
        if (!Same(typed, code) || Same(typed, NoCode))
        {
            WrongCode();
            return;
        }
        if (Same(typed, save.lastCode)) AlreadyClaimed();
        else
        {
            // Stored before the payout because CorrectCode ends by refreshing the badge, which
            // compares this field with the current code; set later, the badge would stay lit until
            // the next timed check.
            save.lastCode = code;
            CorrectCode();
        }
        // A wrong code returns earlier and changes nothing in the record, so it causes no save.
        world.GameInitialize.saveLoad.Save(0);
    }

    public void CorrectCode()
    {
        ShowPart(successfulCodeObj);
        var c = world.CurrencyHandling;
        var sprites = world.SpritesScript;
        var q = load.rewardQuantity;
        var vellbar = sprites.vellbarSprite[1];
        switch (load.rewardType)
        {
            case >= 0 and <= 3:
                c.AddPayout(q, load.rewardType);
                Ui.SetImage(rewardImg, sprites.payoutSprite[load.rewardType]);
                break;
            case 4:
                c.AddVellbars(q);
                Ui.SetImage(rewardImg, vellbar);
                break;
            case 5:
                // While events are locked the same quantity is paid in vellbars: 5 tickets become
                // 5 vellbars.
                if (world.EventsMainScript.EventIsUnlocked())
                {
                    world.SalesSeams.AddTickets(q);
                    var ev = world.EventsMainScript.currentEvent;
                    // An event index outside the sprite array gives no picture instead of an
                    // exception; the tickets are already paid by then.
                    Ui.SetImage(rewardImg, ev >= 0 && ev < sprites.eventTicketRewardsSprite.Length ? sprites.eventTicketRewardsSprite[ev] : null);
                }
                else
                {
                    c.AddVellbars(q);
                    Ui.SetImage(rewardImg, vellbar);
                }
                break;
            case 6:
                if (world.CityScript.save.cityMaxLevel >= CharacterScript.agentsReqUnlock)
                {
                    world.SalesSeams.AddCoins(q);
                    Ui.SetImage(rewardImg, sprites.eventCommonRewardsSprite[5]);
                }
                else
                {
                    // Before the agents open, the code pays its quantity in vellbars, as the popup shows it.
                    c.AddVellbars(q);
                    Ui.SetImage(rewardImg, vellbar);
                }
                break;
        }
        Ui.SetText(rewardNumText, "+ " + q.ToString(CultureInfo.InvariantCulture));
        RedeemSocialCodePopup();
        SocialCodeIndicator();
    }

    public void WrongCode()
    {
        ShowPart(wrongCodeObj);
        RedeemSocialCodePopup();
    }

    public void AlreadyClaimed()
    {
        ShowPart(alreadyClaimedCodeObj);
        RedeemSocialCodePopup();
    }

    private void ShowPart(GameObject? part)
    {
        // Exactly the given part ends up active. If it is null, the parts that exist are all
        // hidden.
        foreach (var p in new[] { successfulCodeObj, wrongCodeObj, alreadyClaimedCodeObj }) p?.SetActive(p == part);
    }

    public void RedeemSocialCodePopup()
    {
        Ui.SetImage(avatarImg, world.SpritesScript.avatarSprite[world.AvatarScript.AvatarRollForTips()]);
        redeemSocialCodePopupObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.RedeemSocialCodePopUp);
    }

    public void RedeemSocialCodePopupClose()
    {
        redeemSocialCodePopupObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.RedeemSocialCodePopUp);
    }

    public void SocialCodeUpdate()
    {
        if (!world.GameLoading.finishLoading) return;
        timepassed += world.GameUpdates.centralTime;
        // Fires once the sum reaches 300 and then restarts from 0, so time beyond the interval is
        // not carried over.
        if (timeInterval > timepassed) return;
        SocialCodeIndicator();
        timepassed = 0;
    }

    public void SocialCodeIndicator()
    {
        // With either text null the flag and the badge keep their last state.
        if (load?.code is not { } code || save?.lastCode is not { } last) return;
        dailySocialcodeActive = !Same(code, last) && !Same(code, NoCode);
        world.SalesSeams.HandleStoreNotification();
    }

    /// <summary>After more than three days away the current code may be claimed again.</summary>
    public void CheckForResetCode()
    {
        // No payable code ever equals NoCode, so the next correct entry pays again. The saved
        // record must already be loaded, or the reset would be overwritten.
        if (world.GameSession.offlineTime > ResetAfterAway) save.lastCode = NoCode;
    }
}
