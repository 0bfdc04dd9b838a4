/*
 * Turns the two ad counts held in AdsMainScript.save into milestone counts, then into multipliers,
 * then into the texts of a popup with a city panel and an island panel. The two
 * Calculate...MilestoneReached methods do the first step through MilestoneOf and go on to the
 * bonus methods only when the milestone count has risen. The bonus methods write the multipliers,
 * have the businesses or the island recompute, and refresh the percentages. Initialize binds the
 * popup's objects, which are null until then, and Load sets everything from the saved counts
 * without those recomputes.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Lasting bonuses for ads watched to the end: at 5, 10, 15 and 25 ads and every further 25, the city runs 2 %
/// faster, earns 6 % more and produces 5 % more resources; ads watched with the island open count again for the
/// island's speed, profit and stars. Nothing here is saved: the bonuses follow from the two counts.
/// </summary>
public sealed class AdMilestones(GameWorld world)
{
    public const string path = "Canvas/popUps/advertismentPopup/adMilestone/";
    /// <summary>
    /// Must stay in ascending order, because MilestoneOf stops at the first target above the count.
    /// MilestoneOf also repeats this table's length and last value as the literals 4 and 25, so a
    /// change here needs the same change there.
    /// </summary>
    public static readonly int[] milestoneTargets = [5, 10, 15, 25];
    /// <summary>
    /// Spacing of the milestones after the last entry of milestoneTargets; the earlier gaps come
    /// from that table.
    /// </summary>
    public const int adsPerMilestone = 25;
    public const double speedPerMilestone = 0.02;
    public const double profitsPerMilestone = 0.06;
    public const double resourcesPerMilestone = 0.05;
    public const double starsPerMilestone = 0.05;

    /// <summary>
    /// Whole numbers kept as doubles. They are derived from the saved counts, and their previous
    /// values decide whether a new count has crossed a milestone.
    /// </summary>
    public double milestoneMainGameReached, milestoneIslandGameReached;
    /// <summary>
    /// These five properties keep no value of their own: they read and write the shared factor
    /// objects, so setting one changes what other readers of those factors see. Each is a
    /// multiplier where 1 means no bonus.
    /// </summary>
    public double speedMainGameBonus { get => world.ExternalFactors.speedMainGameBonus; set => world.ExternalFactors.speedMainGameBonus = value; }
    public double profitMainGameBonus { get => world.ExternalFactors.profitMainGameBonus; set => world.ExternalFactors.profitMainGameBonus = value; }
    public double resourceProductionBonus { get => world.ExternalFactors.resourceProductionBonus; set => world.ExternalFactors.resourceProductionBonus = value; }
    public double speedIslandGameBonus { get => world.IslandFactors.speedIslandGameBonus; set => world.IslandFactors.speedIslandGameBonus = value; }
    public double profitIslandGameBonus { get => world.IslandFactors.profitIslandGameBonus; set => world.IslandFactors.profitIslandGameBonus = value; }
    /// <summary>Read by the TV station's star gain when it joins.</summary>
    public double starGainsBonus = 1.0;

    public GameObject? milestoneMainObj, mainGameAdMilestones, islandGameAdMilestones;
    public Button? milestoneMainCloseButton, setMainGameTargetButton, setIslandGameTargetButton;
    public Image? setMainGameTargetButtonImg, setIslandGameTargetButtonImg;
    public Text? totalAdsSeenText, nextMilestoneReqText, currentMainGameSpeedText, currentMainGameProfitsText, currentResourcesProductionText,
        nextMainGameSpeedText, nextMainGameProfitsText, nextResourcesProductionText;
    public Text? totalAdsIslandSeenText, nextIslandMilestoneReqText, currentIslandGameSpeedText, currentIslandGameProfitsText,
        currentIslandGameStarGainsText, nextIslandGameSpeedText, nextIslandGameProfitsText, nextIslandGameStarGainsText;

    /// <summary>While the load order runs, only the multipliers are set; the businesses' own loads read them.</summary>
    private bool loading;

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);
        // Looked up by its full path because it is the popup's root; the lookups through the
        // ScenePath below are relative to that root.
        milestoneMainObj = e.Find("Canvas/popUps/advertismentPopup/adMilestone");
        milestoneMainObj?.SetActive(false);
        milestoneMainCloseButton = at.Get<Button>("close");
        milestoneMainCloseButton?.AddListener(CloseMilestonePopup);
        mainGameAdMilestones = at.Find("mainGame");
        mainGameAdMilestones?.SetActive(true);
        totalAdsSeenText = at.Get<Text>("mainGame/totalAdsBg/totalAds");
        nextMilestoneReqText = at.Get<Text>("mainGame/milestoneReqBg/milestoneReq");
        currentMainGameSpeedText = at.Get<Text>("mainGame/current/businessSpeed");
        currentMainGameProfitsText = at.Get<Text>("mainGame/current/profits");
        currentResourcesProductionText = at.Get<Text>("mainGame/current/resources");
        nextMainGameSpeedText = at.Get<Text>("mainGame/next/businessSpeed");
        nextMainGameProfitsText = at.Get<Text>("mainGame/next/profits");
        nextResourcesProductionText = at.Get<Text>("mainGame/next/resources");
        islandGameAdMilestones = at.Find("islandGame");
        // The popup starts on the city panel; SetAdTarget later keeps just one of the two panels
        // active.
        islandGameAdMilestones?.SetActive(false);
        totalAdsIslandSeenText = at.Get<Text>("islandGame/totalAdsBg/totalAds");
        nextIslandMilestoneReqText = at.Get<Text>("islandGame/milestoneReqBg/milestoneReq");
        currentIslandGameSpeedText = at.Get<Text>("islandGame/current/businessSpeed");
        currentIslandGameProfitsText = at.Get<Text>("islandGame/current/profits");
        currentIslandGameStarGainsText = at.Get<Text>("islandGame/current/stars");
        nextIslandGameSpeedText = at.Get<Text>("islandGame/next/businessSpeed");
        nextIslandGameProfitsText = at.Get<Text>("islandGame/next/profits");
        nextIslandGameStarGainsText = at.Get<Text>("islandGame/next/stars");
        setMainGameTargetButton = at.Get<Button>("changeAdTarget/mainGame");
        setMainGameTargetButton?.AddListener(() => SetAdTarget(0));
        setMainGameTargetButtonImg = at.Get<Image>("changeAdTarget/mainGame");
        setIslandGameTargetButton = at.Get<Button>("changeAdTarget/islandGame");
        setIslandGameTargetButton?.AddListener(() => SetAdTarget(1));
        setIslandGameTargetButtonImg = at.Get<Image>("changeAdTarget/islandGame");
    }

    public void Load()
    {
        loading = true;
        try
        {
            CalculateMainGameMilestoneReached();
            CalculateIslandGameMilestoneReached();
            // Called outright because the two calls above reach the bonus methods only when a
            // count rises. With 3 ads the count stays at 0, and without this the multipliers and
            // percentages would not be set.
            CalculateMilestoneBonuses();
            CalculateIslandMilestoneBonuses();
        }
        finally { loading = false; }
    }

    /// <summary>Milestones reached and ads left to the next, for a count of ads.</summary>
    public static (int Reached, int Left) MilestoneOf(int n)
    {
        // A negative count is treated as no ads, giving 0 reached and 5 left.
        if (n < 0) n = 0;
        // The index of the first target above n is also the number of targets already met: for 12
        // ads that is index 2 (target 15), so 2 reached and 3 left.
        for (var i = 0; i < milestoneTargets.Length; i++)
            if (n < milestoneTargets[i]) return (i, milestoneTargets[i] - n);
        // From 25 ads on, four milestones are met and each further 25 adds one. For 60 ads: 4 + 35
        // / 25 = 5 reached, and 25 - 35 % 25 = 15 left, the next being at 75. Exactly 25 gives 4
        // reached and a full 25 left.
        return (4 + (n - 25) / adsPerMilestone, adsPerMilestone - (n - 25) % adsPerMilestone);
    }

    public void CalculateMainGameMilestoneReached()
    {
        var before = milestoneMainGameReached;
        var (reached, left) = MilestoneOf(world.AdsMainScript.save.totalAdsSeen);
        milestoneMainGameReached = reached;
        Ui.SetText(nextMilestoneReqText, left.ToString(CultureInfo.InvariantCulture));
        Ui.SetText(totalAdsSeenText, world.AdsMainScript.save.totalAdsSeen.ToString(CultureInfo.InvariantCulture));
        // The texts above change with each ad, but the multipliers only when a milestone is
        // crossed. A count that fell would lower the reached number and leave the multipliers as
        // they were until the next bonus calculation.
        if (milestoneMainGameReached > before) CalculateMilestoneBonuses();
    }

    public void CalculateIslandGameMilestoneReached()
    {
        var before = milestoneIslandGameReached;
        var (reached, left) = MilestoneOf(world.AdsMainScript.save.totalAdsSeenAfterIsland);
        milestoneIslandGameReached = reached;
        Ui.SetText(nextIslandMilestoneReqText, left.ToString(CultureInfo.InvariantCulture) + " MORE");
        Ui.SetText(totalAdsIslandSeenText, world.AdsMainScript.save.totalAdsSeenAfterIsland.ToString(CultureInfo.InvariantCulture));
        if (milestoneIslandGameReached > before) CalculateIslandMilestoneBonuses();
    }

    public void CalculateMilestoneBonuses()
    {
        var r = milestoneMainGameReached;
        // Computed afresh from the total rather than added to the old value, so repeated calls do
        // not stack. Five milestones give 1.10 speed, 1.30 profit and 1.25 resources.
        speedMainGameBonus = 1 + r * speedPerMilestone;
        profitMainGameBonus = 1 + r * profitsPerMilestone;
        resourceProductionBonus = 1 + r * resourcesPerMilestone;
        // The multipliers must already be set here, since the recalculations are what carry a new
        // bonus into the running businesses.
        if (!loading)
        {
            var b = world.BusinessScript;
            b.TimeCycleCalculations();
            b.ProfitCalculations();
            b.ResourceProductionCalculations();
        }
        SetMainGameMilestoneTexts();
    }

    public void CalculateIslandMilestoneBonuses()
    {
        var r = milestoneIslandGameReached;
        speedIslandGameBonus = 1 + r * speedPerMilestone;
        profitIslandGameBonus = 1 + r * profitsPerMilestone;
        // Unlike the two multipliers above, this one is stored in this class.
        starGainsBonus = 1 + r * starsPerMilestone;
        if (!loading)
        {
            var i = world.IslandRecompute;
            i.CycleTimes();
            i.Profits();
            i.Stars();
        }
        SetIslandGameMilestoneTexts();
    }

    /// <summary>
    /// Takes a fraction, not a multiplier, so callers subtract 1 first: 1.30 becomes 0.30 and is
    /// formatted as 30.
    /// </summary>
    private string Percent(double v) => "+" + world.NumberFormat.MainFormat(v * 100) + "%";

    public void SetMainGameMilestoneTexts()
    {
        Ui.SetText(currentMainGameSpeedText, Percent(speedMainGameBonus - 1));
        Ui.SetText(currentMainGameProfitsText, Percent(profitMainGameBonus - 1));
        Ui.SetText(currentResourcesProductionText, Percent(resourceProductionBonus - 1));
        // Each milestone adds the same step, so the next value is the current bonus plus one step.
        Ui.SetText(nextMainGameSpeedText, Percent(speedMainGameBonus - 1 + speedPerMilestone));
        Ui.SetText(nextMainGameProfitsText, Percent(profitMainGameBonus - 1 + profitsPerMilestone));
        Ui.SetText(nextResourcesProductionText, Percent(resourceProductionBonus - 1 + resourcesPerMilestone));
    }

    public void SetIslandGameMilestoneTexts()
    {
        Ui.SetText(currentIslandGameSpeedText, Percent(speedIslandGameBonus - 1));
        Ui.SetText(currentIslandGameProfitsText, Percent(profitIslandGameBonus - 1));
        Ui.SetText(currentIslandGameStarGainsText, Percent(starGainsBonus - 1));
        Ui.SetText(nextIslandGameSpeedText, Percent(speedIslandGameBonus - 1 + speedPerMilestone));
        Ui.SetText(nextIslandGameProfitsText, Percent(profitIslandGameBonus - 1 + profitsPerMilestone));
        Ui.SetText(nextIslandGameStarGainsText, Percent(starGainsBonus - 1 + starsPerMilestone));
    }

    /// <summary>
    /// Only shows the popup; its texts are those left by the last calculation. The id put on the
    /// menu stack must match the one CloseMilestonePopup removes.
    /// </summary>
    public void OpenMilestonePopup()
    {
        milestoneMainObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.AdvertismentPopupAdMilestone);
    }

    public void CloseMilestonePopup()
    {
        milestoneMainObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.AdvertismentPopupAdMilestone);
    }

    /// <summary>
    /// Switches the visible panel and the button pictures: 1 selects the island, any other value
    /// the city. It changes no count or bonus.
    /// </summary>
    public void SetAdTarget(int target)
    {
        var fat = world.SpritesScript.buttonFatSprite;
        if (target == 1)
        {
            // Checked before anything is switched, so with the island locked the current panel and
            // button pictures stay as they are and only the island popup is called up.
            if (!world.AdsSeams.IslandIsUnlocked())
            {
                world.PopUpsScript.VellmarIslandPopup();
                return;
            }
            Ui.SetImage(setMainGameTargetButtonImg, fat[0]);
            Ui.SetImage(setIslandGameTargetButtonImg, fat[1]);
            mainGameAdMilestones?.SetActive(false);
            islandGameAdMilestones?.SetActive(true);
            return;
        }
        Ui.SetImage(setMainGameTargetButtonImg, fat[1]);
        Ui.SetImage(setIslandGameTargetButtonImg, fat[0]);
        mainGameAdMilestones?.SetActive(true);
        islandGameAdMilestones?.SetActive(false);
    }
}
