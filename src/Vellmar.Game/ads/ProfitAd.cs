/*
 * Keeps the two profit timers, one per map, and the multiplier that follows each. OpenAdPopup
 * offers the ad with a preview of the timer, GiveAdReward lengthens the timer, and the
 * CalculateStandardBonus methods derive the multiplier from it and let it run. The ad tick then
 * shortens the timers by AdsMainScript.timePassed until they are empty. The times live in the ad
 * record and the multipliers in the world's factor objects, so whoever changes a time must
 * recalculate the multiplier afterwards.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The x2 profit timers of the city and the island: every watched ad adds 4 hours, up to 16, and while a timer holds
/// time that map's businesses earn double. The timers run down in the ad tick and by the time away at load; the
/// covered part of the time away goes to the offline passes.
/// </summary>
public sealed class ProfitAd(GameWorld world)
{
    /// <summary>
    /// In seconds, 16 hours; four ads of 14400 fill an empty timer.
    /// </summary>
    public const float standardBonusMaxTime = 57600f;
    public const float bonusTimeWithAd = 14400f;

    /// <summary>
    /// Has no storage of its own: the value lives in ExternalFactors, and the island's in
    /// IslandFactors.
    /// </summary>
    public double mainScreenAdBonus { get => world.ExternalFactors.mainScreenAdBonus; set => world.ExternalFactors.mainScreenAdBonus = value; }
    public double islandScreenAdBonus { get => world.IslandFactors.islandScreenAdBonus; set => world.IslandFactors.islandScreenAdBonus = value; }
    /// <summary>
    /// What the timer would hold after one more ad, written by DrawPanel when the panel is drawn.
    /// </summary>
    public float mainScreenProjectionTime;
    public float islandScreenProjectionTime;

    public GameObject? showAdStandardMainScreenObj, showAdStandardIslandScreenObj;
    public Text? showAdStandardMainScreenTimeLeft, showAdStandardIslandScreenTimeLeft;
    public GameObject? adsPopupMainScreenStandardObj, adsPopupIslandScreenStandardObj, adsPopupCongratulationObj;
    public Text? adsPopupMainScreenStandardTimeLeftText, adsPopupIslandScreenStandardTimeLeftText;
    public Image? adsPopupMainScreenStandardFillCurrentImg, adsPopupMainScreenStandardFillProjectionImg;
    public Image? adsPopupIslandScreenStandardFillCurrentImg, adsPopupIslandScreenStandardFillProjectionImg;

    /// <summary>
    /// Lets the tick work on the city timer. CalculateMainGameStandardBonus turns it on when time
    /// is left, and the tick turns it off once the timer is found empty.
    /// </summary>
    public bool allowMainGameTimerToRun;
    public bool allowIslandGameTimerToRun;

    /// <summary>
    /// Seconds of the last absence that the bonus covered, kept apart because the multiplier may
    /// already be back at 1 after load.
    /// </summary>
    public float offlineMainGameTimeWithAd { get => world.ExternalFactors.offlineMainGameTimeWithAd; set => world.ExternalFactors.offlineMainGameTimeWithAd = value; }
    public float offlineIslandGameTimeWithAd { get => world.IslandFactors.offlineIslandGameTimeWithAd; set => world.IslandFactors.offlineIslandGameTimeWithAd = value; }

    /// <summary>
    /// Read afresh at each use, because AdsMainScript.Initialize replaces the record; a stored
    /// reference would go on changing the old one.
    /// </summary>
    private AdsMainScript.Save Record => world.AdsMainScript.save;

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e);
        const string pop = AdsMainScript.popupPath;

        showAdStandardMainScreenObj = e.Find("Canvas/mainScreen/bg/showAdStandard");
        at.Get<Button>("Canvas/mainScreen/bg/showAdStandard")?.AddListener(() => OpenAdPopup(AdType.MainScreenProfit));
        showAdStandardMainScreenTimeLeft = at.Get<Text>("Canvas/mainScreen/bg/showAdStandard/timeLeft");
        showAdStandardIslandScreenObj = e.Find("Canvas/islandGame/islandMainScreen/showAdStandard");
        at.Get<Button>("Canvas/islandGame/islandMainScreen/showAdStandard")?.AddListener(() => OpenAdPopup(AdType.IslandScreenProfit));
        showAdStandardIslandScreenTimeLeft = at.Get<Text>("Canvas/islandGame/islandMainScreen/showAdStandard/timeLeft");

        adsPopupMainScreenStandardObj = e.Find(pop + "adTypes/mainScreenStandard");
        adsPopupMainScreenStandardObj?.SetActive(false);
        adsPopupMainScreenStandardTimeLeftText = at.Get<Text>(pop + "adTypes/mainScreenStandard/timeLeft");
        adsPopupMainScreenStandardFillCurrentImg = at.Get<Image>(pop + "adTypes/mainScreenStandard/adImgBg/adImgFillCurrent");
        adsPopupMainScreenStandardFillProjectionImg = at.Get<Image>(pop + "adTypes/mainScreenStandard/adImgBg/adImgFillProjection");
        adsPopupIslandScreenStandardObj = e.Find(pop + "adTypes/islandScreenStandard");
        adsPopupIslandScreenStandardObj?.SetActive(false);
        adsPopupIslandScreenStandardTimeLeftText = at.Get<Text>(pop + "adTypes/islandScreenStandard/timeLeft");
        adsPopupIslandScreenStandardFillCurrentImg = at.Get<Image>(pop + "adTypes/islandScreenStandard/adImgBg/adImgFillCurrent");
        adsPopupIslandScreenStandardFillProjectionImg = at.Get<Image>(pop + "adTypes/islandScreenStandard/adImgBg/adImgFillProjection");
        adsPopupCongratulationObj = e.Find(pop + "congratulationObjs/congratulationsStandard");
        adsPopupCongratulationObj?.SetActive(false);
        HandleObjectsPerPlatform();
    }

    public void HandleObjectsPerPlatform()
    {
        // The ad buttons of both screens are shown on phone builds and hidden elsewhere.
        var on = world.BuildSettings.PlayingOnMobile();
        showAdStandardMainScreenObj?.SetActive(on);
        showAdStandardIslandScreenObj?.SetActive(on);
    }

    public void OpenAdPopup(int kind)
    {
        var ads = world.AdsMainScript;
        // Must be set before the ad is watched, since GiveAdReward picks the map by it.
        ads.adTypePending = kind;
        if (kind == AdType.MainScreenProfit)
        {
            // Drawn before it is shown, so the panel does not appear with the time of an earlier
            // opening.
            SetMainScreenBonus();
            adsPopupMainScreenStandardObj?.SetActive(true);
        }
        else if (kind == AdType.IslandScreenProfit)
        {
            SetIslandScreenBonus();
            adsPopupIslandScreenStandardObj?.SetActive(true);
        }
        // Hides the thanks of an earlier ad, which would otherwise stand beside the new offer.
        adsPopupCongratulationObj?.SetActive(false);
        ads.OpenAdPopup();
    }

    public void SetMainScreenBonus() =>
        DrawPanel(Record.mainScreenTimeLeft, adsPopupMainScreenStandardTimeLeftText, adsPopupMainScreenStandardFillCurrentImg,
            adsPopupMainScreenStandardFillProjectionImg, out mainScreenProjectionTime);

    public void SetIslandScreenBonus() =>
        DrawPanel(Record.islandScreenTimeLeft, adsPopupIslandScreenStandardTimeLeftText, adsPopupIslandScreenStandardFillCurrentImg,
            adsPopupIslandScreenStandardFillProjectionImg, out islandScreenProjectionTime);

    private void DrawPanel(float left, Text? text, Image? current, Image? projection, out float projected)
    {
        Ui.SetText(text, world.NumberFormat.TimeFormat(left));
        if (current != null) current.FillAmount = left / standardBonusMaxTime;
        // With 7200 left the bars show 0.125 and, after 14400 more, 21600 / 57600 = 0.375. With
        // 50400 left the sum of 64800 is cut to 57600, so the second bar is full and not beyond.
        projected = Math.Min(left + bonusTimeWithAd, standardBonusMaxTime);
        if (projection != null) projection.FillAmount = projected / standardBonusMaxTime;
    }

    public void GiveAdReward()
    {
        var ads = world.AdsMainScript;
        var s = Record;
        if (ads.adTypePending == AdType.MainScreenProfit)
        {
            // An ad near the limit adds less than 4 hours: 50400 becomes 57600, a gain of 7200.
            s.mainScreenTimeLeft = Math.Min(s.mainScreenTimeLeft + bonusTimeWithAd, standardBonusMaxTime);
            // Follows the change of the timer, because the multiplier is derived from it.
            CalculateMainGameStandardBonus();
            s.mainScreenBonusCount++;
            SetMainGameTimeText();
            // Redraws the bars if the panel is still switched on; after a close, the next
            // OpenAdPopup draws them anyway.
            if (adsPopupMainScreenStandardObj?.ActiveSelf == true) SetMainScreenBonus();
        }
        else if (ads.adTypePending == AdType.IslandScreenProfit)
        {
            s.islandScreenTimeLeft = Math.Min(s.islandScreenTimeLeft + bonusTimeWithAd, standardBonusMaxTime);
            CalculateIslandGameStandardBonus();
            s.islandScreenBonusCount++;
            SetIslandGameTimeText();
            if (adsPopupIslandScreenStandardObj?.ActiveSelf == true) SetIslandScreenBonus();
        }
        adsPopupCongratulationObj?.SetActive(true);
        // Undoes the lock set by ShowAd, so the next ad can be watched from the same popup.
        if (ads.adsPopupWatchButton != null) ads.adsPopupWatchButton.Interactable = true;
    }

    /// <summary>The multiplier follows the timer: 2 while it holds time, 1 otherwise; after loading the map's profits follow it.</summary>
    public void CalculateMainGameStandardBonus()
    {
        // The run flag is left alone on an empty timer; the tick clears it itself.
        if (Record.mainScreenTimeLeft <= 0) mainScreenAdBonus = 1.0;
        else { mainScreenAdBonus = 2.0; allowMainGameTimerToRun = true; }
        // Skipped while the game is still loading. Later, profits have to be worked out again for
        // a changed multiplier to take effect.
        if (world.GameLoading.finishLoading) world.BusinessScript.ProfitCalculations();
    }

    public void CalculateIslandGameStandardBonus()
    {
        // Same rule as for the city, with the island's own profit calculation.
        if (Record.islandScreenTimeLeft <= 0) islandScreenAdBonus = 1.0;
        else { islandScreenAdBonus = 2.0; allowIslandGameTimerToRun = true; }
        if (world.GameLoading.finishLoading) world.IslandRecompute.Profits();
    }

    public void UpdateMainGameProfitAd()
    {
        // An empty timer costs nothing per tick, and its multiplier is already 1.
        if (!allowMainGameTimerToRun) return;
        var s = Record;
        // The timer stops at zero, so a save between this tick and the next never holds a negative rest.
        if (s.mainScreenTimeLeft > 0) s.mainScreenTimeLeft = Math.Max(0, s.mainScreenTimeLeft - world.AdsMainScript.timePassed);
        else
        {
            // Reached on the tick after the one that emptied the timer: with 0.5 left, a tick of
            // 1.0 leaves 0, and the next tick stops the timer and sets the multiplier to 1.
            allowMainGameTimerToRun = false;
            s.mainScreenTimeLeft = 0;
            CalculateMainGameStandardBonus();
        }
        // Keeps the countdown in an open popup moving; hidden panels are not redrawn.
        if (adsPopupMainScreenStandardObj?.ActiveInHierarchy == true) SetMainScreenBonus();
        SetMainGameTimeText();
    }

    public void UpdateIslandGameProfitAd()
    {
        if (!allowIslandGameTimerToRun) return;
        var s = Record;
        // Stops at zero like the city timer, and the branch below ends the bonus one tick later.
        if (s.islandScreenTimeLeft > 0) s.islandScreenTimeLeft = Math.Max(0, s.islandScreenTimeLeft - world.AdsMainScript.timePassed);
        else
        {
            allowIslandGameTimerToRun = false;
            s.islandScreenTimeLeft = 0;
            CalculateIslandGameStandardBonus();
        }
        if (adsPopupIslandScreenStandardObj?.ActiveInHierarchy == true) SetIslandScreenBonus();
        SetIslandGameTimeText();
    }

    public void SetMainGameTimeText() => Ui.SetTime(showAdStandardMainScreenTimeLeft, world.NumberFormat, Record.mainScreenTimeLeft);
    public void SetIslandGameTimeText() => Ui.SetTime(showAdStandardIslandScreenTimeLeft, world.NumberFormat, Record.islandScreenTimeLeft);

    /// <summary>The covered time is the shorter of the time away and the time left, and comes off the timer.</summary>
    public void CalculateOfflineTimeWithAdBonus()
    {
        var t = world.GameSession.offlineTime;
        // An undefined, infinite or negative absence counts as none, so the timers stay untouched.
        if (!double.IsFinite(t) || t < 0) t = 0;
        var s = Record;
        // Away 20000 with 14400 left covers 14400 and empties the timer; away 3600 covers 3600 and
        // leaves 10800. Rounding t to float cannot exceed the time left, so the rest does not go
        // below zero. Each call takes the absence off again, so it belongs once in a load.
        if (t > s.mainScreenTimeLeft) { offlineMainGameTimeWithAd = s.mainScreenTimeLeft; s.mainScreenTimeLeft = 0; }
        else { offlineMainGameTimeWithAd = (float)t; s.mainScreenTimeLeft -= (float)t; }
        if (t > s.islandScreenTimeLeft) { offlineIslandGameTimeWithAd = s.islandScreenTimeLeft; s.islandScreenTimeLeft = 0; }
        else { offlineIslandGameTimeWithAd = (float)t; s.islandScreenTimeLeft -= (float)t; }
    }

    public void Load()
    {
        // Comes first, because the multipliers, texts and bars below must show the timers after
        // the absence has been taken off.
        CalculateOfflineTimeWithAdBonus();
        CalculateMainGameStandardBonus();
        CalculateIslandGameStandardBonus();
        SetMainGameTimeText();
        SetIslandGameTimeText();
        SetMainScreenBonus();
        SetIslandScreenBonus();
    }
}
