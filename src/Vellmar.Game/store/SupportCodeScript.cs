using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Support codes typed in the settings' support tab: the main game server checks the code and answers with a
/// reward type and quantity, which the game grants at once and shows in a popup. A code can also grant a
/// premium product, prestige items, money, or reset the game.
/// </summary>
public sealed class SupportCodeScript(GameWorld world)
{
    public const string path = "Canvas/popUps/";
    public const int HardResetCode = 987;
    public const int MaxPrestigeItems = 30;

    public int rewardType;
    public int rewardQuantity;
    /// <summary>The code of the last accepted reply, as sent: a grant it makes is named by it.</summary>
    public string rewardCode = "";

    public GameObject? redeemSupportCodePopupObj, successfulCodeObj, wrongCodeObj, premiumProductBgObj;
    public Image? avatarImg, rewardImg;
    public Text? rewardNumText, premiumProductNameText, wrongInfoText;

    /// <summary>Requests sent and not yet answered, and whose they were: a reset only follows the reply to one's own request.</summary>
    private int repliesAwaited;
    private string sentFor = "";

    public void Initialize()
    {
        var e = world.Engine;
        const string p = path + "redeemSupportCodePopUp/";
        redeemSupportCodePopupObj = e.Find(path + "redeemSupportCodePopUp");
        redeemSupportCodePopupObj?.SetActive(false);
        avatarImg = e.Find(p + "avatar")?.GetComponent<Image>();
        successfulCodeObj = e.Find(p + "successfulCode");
        successfulCodeObj?.SetActive(false);
        rewardNumText = e.Find(p + "successfulCode/rewardBg/rewardNum")?.GetComponent<Text>();
        rewardImg = e.Find(p + "successfulCode/rewardBg/rewardImg")?.GetComponent<Image>();
        premiumProductBgObj = e.Find(p + "successfulCode/premiumProductBg");
        premiumProductBgObj?.SetActive(false);
        premiumProductNameText = e.Find(p + "successfulCode/premiumProductBg/premiumProductName")?.GetComponent<Text>();
        if (premiumProductNameText != null) premiumProductNameText.FontTerm = Translations.luckiestGuyDynamic;
        wrongCodeObj = e.Find(p + "wrongCode");
        wrongCodeObj?.SetActive(false);
        wrongInfoText = e.Find(p + "wrongCode/infoText")?.GetComponent<Text>();
        e.Find(p + "successfulCode/close")?.GetComponent<Button>()?.AddListener(RedeemSupportCodePopupClose);
        e.Find(p + "wrongCode/close")?.GetComponent<Button>()?.AddListener(RedeemSupportCodePopupClose);
    }

    private string Translate(string term) => world.Translations.Translate(term);

    public void SubmitSupportCode()
    {
        var field = world.SettingsScript.supportCodeInputField;
        if (field == null || string.IsNullOrEmpty(field.Text)) return;
        var code = field.Text.Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant();
        var server = world.GameInitialize.serverCommunitcation;
        repliesAwaited++;
        sentFor = world.UserData.userId;
        server.SendTheCode(code);
        var sent = server.timesSubmitted < server.timesSubmittedMax;
        if (!sent) repliesAwaited--;
        field.Focus();
        if (sent) field.Text = Translate("Submitting the code...");
    }

    /// <summary>Takes a reply only while one is awaited; the reply of another player's request or a repeat is dropped.</summary>
    private bool TakeReply(int type)
    {
        if (repliesAwaited <= 0)
        {
            world.Engine.Log.Warn($"support code reply of type {type} with no request waiting; dropped");
            return false;
        }
        var onlyOne = repliesAwaited == 1;
        repliesAwaited--;
        if (type != HardResetCode) return true;
        if (onlyOne && sentFor == world.UserData.userId) return true;
        world.Engine.Log.Warn("support reset reply that does not answer this player's last request; dropped");
        return false;
    }

    /// <summary>The server accepted <paramref name="code"/>: grants the reward of that type and quantity.</summary>
    public void CorrectCode(int type, int quantity, string code = "")
    {
        if (!TakeReply(type)) return;
        rewardType = type;
        rewardQuantity = quantity;
        rewardCode = code;
        CorrectCode();
    }

    /// <summary>
    /// The name of a grant a code makes: the server lets an account redeem a code once, so the code names the
    /// redemption, the same on every device and server; a code too long or odd for a record's name goes by its hash.
    /// </summary>
    public static string GrantName(string code)
    {
        var name = "code-" + code;
        if (name.Length <= PaidGrants.maxOrderLength && !name.Any(char.IsControl) && !name.Contains(' ', StringComparison.Ordinal)) return name;
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(code));
        return "code-#" + Convert.ToHexString(hash, 0, 16);
    }

    public void CorrectCode()
    {
        successfulCodeObj?.SetActive(true);
        wrongCodeObj?.SetActive(false);
        var c = world.CurrencyHandling;
        var seams = world.SalesSeams;
        var sprites = world.SpritesScript;
        var q = rewardQuantity;
        switch (rewardType)
        {
            case >= 0 and <= 3:
                c.AddPayout(q, rewardType);
                Ui.SetImage(rewardImg, sprites.payoutSprite[rewardType]);
                break;
            case 4:
                c.AddVellbars(q);
                // Named, so that a city chosen in this one's place gets the vellbars too, once.
                if (rewardCode.Length > 0) world.PaidGrants.Granted(PaidGrants.VellbarsEntry(q, GrantName(rewardCode)));
                Ui.SetImage(rewardImg, sprites.vellbarSprite[1]);
                break;
            case 5:
                seams.AddTickets(q);
                var ev = world.EventsMainScript.currentEvent;
                Ui.SetImage(rewardImg, ev >= 0 && ev < sprites.eventTicketRewardsSprite.Length ? sprites.eventTicketRewardsSprite[ev] : null);
                break;
            case 6:
                seams.AddCoins(q);
                Ui.SetImage(rewardImg, sprites.eventCommonRewardsSprite[5]);
                break;
            case 7:
                AddPrestigeItems(q);
                premiumProductBgObj?.SetActive(true);
                Ui.SetText(premiumProductNameText, q.ToString(CultureInfo.InvariantCulture) + " " + Translate("PRESTIGE ITEMS"));
                break;
            case 8:
                seams.AddSkipReset(q);
                Ui.SetImage(rewardImg, sprites.skipResetSprite);
                break;
            case 100:
                c.AddMoney(q);
                break;
            case >= 600 and <= 606:
                seams.GrantSupportProduct(rewardType - 600);
                premiumProductBgObj?.SetActive(true);
                Ui.SetText(premiumProductNameText, seams.ProductName(rewardType - 600));
                break;
            case HardResetCode:
                rewardQuantity = 0;
                world.HardResetScript.HardReset();
                return;
        }
        Ui.SetText(rewardNumText, "+ " + q.ToString(CultureInfo.InvariantCulture));
        RedeemSupportCodePopup();
        rewardQuantity = 0;
    }

    private void AddPrestigeItems(int quantity)
    {
        var loading = world.GameLoading;
        loading.finishLoading = false;
        var rewards = world.EventRewards.save;
        rewards.prestigeItems = (int)Math.Clamp((long)rewards.prestigeItems + quantity, 0, MaxPrestigeItems);
        Array.Clear(rewards.tokensOwn);
        world.SalesSeams.ReloadEventsAfterPrestigeItems();
        var b = world.BusinessScript;
        b.HappinessCalculations();
        b.ResourceProductionCalculations();
        b.ProfitCalculations();
        loading.finishLoading = true;
    }

    public void WrongCode()
    {
        if (repliesAwaited > 0) repliesAwaited--;
        ShowWrong("THE_CODE_YOU_SUBMITTED_IS_NOT_VALID");
    }

    public void TooManyTriesCode() => ShowWrong("TOO MANY TRIES CODE");

    private void ShowWrong(string term)
    {
        Ui.SetText(wrongInfoText, Translate(term));
        successfulCodeObj?.SetActive(false);
        wrongCodeObj?.SetActive(true);
        RedeemSupportCodePopup();
    }

    public void RedeemSupportCodePopup()
    {
        var field = world.SettingsScript.supportCodeInputField;
        if (field != null) field.Text = "";
        Ui.SetImage(avatarImg, world.SpritesScript.avatarSprite[world.AvatarScript.AvatarRollForTips()]);
        redeemSupportCodePopupObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.RedeemSupportCodePopUp);
    }

    public void RedeemSupportCodePopupClose()
    {
        redeemSupportCodePopupObj?.SetActive(false);
        premiumProductBgObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.RedeemSupportCodePopUp);
    }
}
