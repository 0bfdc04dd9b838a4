using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The seven-day login streak: one reward per local calendar day, seven slots that repeat; a missed day starts
/// again at the first slot. The days are the game clock's (server time at load plus play since) read in the
/// device's time zone, so the machine's own clock never decides them.
/// </summary>
public sealed class DailyLoginScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        /// <summary>Local day number of the last claim.</summary>
        public int lastRewardDays;
        /// <summary>Slot of the next claim, 0 to 6; 7 once the seventh was claimed, until the next day.</summary>
        public int lastReward;
    }

    public static readonly int[] dailyVellbarReward = [1, 2, 2, 3, 3, 4, 15];
    public const string tabPath = "Canvas/menus/store/storeMain/tabs/freeVellbarsTab/dailyLogin/";

    public Save save = new();
    public bool rewardPending;
    public float checkInterval = 300f;
    public float timeSinceCheck = 240f;
    public DateTime dateNow;
    public bool dailyLoginActive;

    public readonly GameObject?[] dailyLoginTickObj = new GameObject?[7];
    public readonly Image?[] dailyLoginDaysBg = new Image?[7];
    public GameObject? dailyLoginClaimButtonObj, dailyLoginClaimedTextObj;
    public Button? dailyLoginClaimButton;

    public void Initialize()
    {
        save = new Save();
        // The tutorial's store hint reads the pending flag; its seams are made after this component.
        world.TutorialSeams.DailyRewardPending = () => rewardPending;
        var e = world.Engine;
        for (var k = 0; k < 7; k++)
        {
            var day = tabPath + "day" + (char)('0' + k);
            dailyLoginDaysBg[k] = e.Find(day)?.GetComponent<Image>();
            dailyLoginTickObj[k] = e.Find(day + "/dayTick");
        }
        dailyLoginClaimButtonObj = e.Find(tabPath + "claimButton");
        dailyLoginClaimButton = dailyLoginClaimButtonObj?.GetComponent<Button>();
        dailyLoginClaimedTextObj = e.Find(tabPath + "claimedText");
    }

    public void Load()
    {
        if (save.lastReward is < 0 or > 7)
        {
            world.Engine.Log.Warn($"daily login record: lastReward {save.lastReward} out of range; starting the streak again");
            save.lastReward = 0;
        }
        CheckForReward();
        HandleGraphics();
    }

    public void DailyBonusTimer()
    {
        timeSinceCheck += world.GameUpdates.centralTime;
        if (timeSinceCheck < checkInterval) return;
        CheckForReward();
        timeSinceCheck = 0;
    }

    /// <summary>1970-01-01 00:00:00 plus the given whole seconds, without a zone.</summary>
    public static DateTime UnixTimeStampToDateTime(long unixTimeStamp) =>
        DateTime.UnixEpoch.AddSeconds(Math.Clamp(unixTimeStamp, -62135596800L, 253402300799L)).ToUniversalTime();

    /// <summary>The local date and time of the game clock now, and its day number.</summary>
    public int Today(out DateTime local)
    {
        var session = world.GameSession;
        var now = Whole(session.timeServer) + Whole(session.gameSessionTime);
        var utc = DateTime.SpecifyKind(UnixTimeStampToDateTime(now), DateTimeKind.Utc);
        local = TimeZoneInfo.ConvertTimeFromUtc(utc, world.LocalTimeZone);
        return DayNumber(local);
    }

    private static long Whole(double x) => double.IsFinite(x) ? (long)Math.Clamp(x, -1e15, 1e15) : 0;

    public static int DayNumber(DateTime local) => (int)(local - new DateTime(1970, 1, 1)).TotalDays;

    public void CheckForReward()
    {
        var d = (long)Today(out dateNow) - save.lastRewardDays;
        if (d == 1)
        {
            rewardPending = true;
            if (save.lastReward == 7) save.lastReward = 0;
        }
        else if (d > 1)
        {
            rewardPending = true;
            save.lastReward = 0;
        }
        else rewardPending = false;
        HandleRewardObjects();
        HandleGraphics();
    }

    /// <summary>
    /// The claim of the store's free tab: the pending slot, recorded on the day of the last check. No new time is
    /// taken, so a claim just after midnight belongs to the day the check saw, and the next check opens the new
    /// day's slot.
    /// </summary>
    public void DailyLoginClaimReward()
    {
        if (save.lastReward > 6 || !rewardPending) return;
        rewardPending = false;
        HandleRewardObjects();
        var slot = save.lastReward;
        save.lastReward++;
        save.lastRewardDays = DayNumber(dateNow);
        GetReward(slot);
        HandleGraphics();
    }

    public void GetReward(int reward)
    {
        var c = world.CurrencyHandling;
        switch (reward)
        {
            case 0 or 1 or 3 or 5:
                c.AddVellbars(dailyVellbarReward[reward]);
                break;
            case 2:
                c.AddPayout(dailyVellbarReward[2], 0);
                break;
            case 4:
                c.AddPayout(dailyVellbarReward[4], 1);
                break;
            case 6:
                c.AddVellbars(dailyVellbarReward[6]);
                world.SalesSeams.RateUsPopup();
                break;
        }
    }

    public void HandleRewardObjects()
    {
        dailyLoginClaimedTextObj?.SetActive(!rewardPending);
        dailyLoginClaimButtonObj?.SetActive(rewardPending);
        if (dailyLoginClaimButton != null) dailyLoginClaimButton.Interactable = rewardPending;
        dailyLoginActive = rewardPending;
        world.SalesSeams.HandleStoreNotification();
    }

    public void HandleGraphics()
    {
        var bg = world.SpritesScript.dailyLoginBgSprite;
        var last = Math.Clamp(save.lastReward, 0, 7);
        for (var k = 0; k < 7; k++)
        {
            var claimed = k < last;
            dailyLoginTickObj[k]?.SetActive(claimed);
            Ui.SetImage(dailyLoginDaysBg[k], bg[claimed ? 1 : 0]);
        }
        if (last <= 6 && rewardPending) Ui.SetImage(dailyLoginDaysBg[last], bg[2]);
    }
}
