/*
 * Compares four progress values with tables of ascending requirements and adds the step of each
 * newly reached row to the factor array shared with the city. CalculateSingleMilestone does this
 * for one kind, then refreshes the texts, the total and the banner and has the city recalculate
 * what depends on that factor. The daily bonus runs beside it: MilestoneBonusTimer counts down on
 * the island tick, CheckForPendingMilestoneReward opens the claim, and ClaimDailyMilestoneBonus
 * pays by the milestone total and restarts the countdown. Load rebuilds the reached rows from
 * progress, and its order matters because later steps use the total. SpecialEffect is the
 * component that keeps the banner up for its time.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Island progress turned into lasting city bonuses: four kinds (highest island level, TV campaign levels,
/// souvenirs, surfboards) each walk their table of requirements, and every row reached raises one city factor.
/// The factors are the very array the city's profit and resource formulas read. The milestones reached also pay
/// a daily vellbar bonus. Nothing is stored but the countdown, which lives in the island's main record.
/// </summary>
public sealed class IslandMilestones(GameWorld world)
{
    public const string path = "Canvas/islandGame/islandMenus/milestones/";
    public const string bannerPath = "Canvas/trophyReached/islandMilestoneReached";
    /// <summary>
    /// The daily bonus is one vellbar per milestone up to this cap. The four tables hold 29 + 37 +
    /// 42 + 37 = 145 milestones, so the cap takes effect well before they are complete.
    /// </summary>
    public const int maxMilestonesReward = 60;
    /// <summary>
    /// Seconds between two daily bonuses. A new record starts at 82800, an hour less.
    /// </summary>
    public const float bonusInterval = 86400;
    public static readonly string[] milestoneTypes = ["ISLAND LEVEL", "TV CAMPAIGNS", "SOUVENIRS", "SURFBOARDS"];

    /// <summary>Per kind, rows of (requirement, step); row 0 is the base.</summary>
    public static readonly (double req, double step)[][] milestoneArray = BuildTables();

    /// <summary>
    /// Row index of the last milestone reached per kind, 0 while only the base row applies. It
    /// isn't saved but rebuilt from progress, and no method here lowers it, so a drop in progress
    /// takes nothing back.
    /// </summary>
    public readonly int[] milestoneReached = new int[4];
    /// <summary>
    /// This is the array in ExternalFactors itself, so a write here changes the city's factor
    /// directly. The city's results follow only when SetMilestoneRewardInMainGame recalculates
    /// them.
    /// </summary>
    public double[] milestoneEffect => world.ExternalFactors.milestoneEffect;
    public int milestoneTotal;
    public int milestonesReward;
    /// <summary>
    /// Seconds gathered since the countdown was last reduced. Despite the name it can grow to about
    /// five while the menu is closed.
    /// </summary>
    public float oneSecondInterval;
    /// <summary>Whether the daily bonus waits to be claimed.</summary>
    public bool bonusDue;

    /// <summary>The four progress values; the souvenir shop and the workshop take the last two over.</summary>
    public Func<int> tvCampainLevelsTotal = () => world.TvStationScript.tvCampainLevelsTotal;
    /// <summary>
    /// The record is looked up at each call, so a save that has been replaced is counted without
    /// assigning this again.
    /// </summary>
    public Func<int> souvenirsTotal = () => SumOf(world.SouvenirsScript.save.souvenirQuantity);
    public Func<int> surfboardQuantityTotal = () => SumOf(world.WorkshopScript.save.surfboardQuantity);

    public GameObject? milestonesMenuObj;
    public Text? milestoneCounter;
    public readonly Text?[] milestoneReachedText = new Text?[4];
    public readonly GameObject?[] currentEffectObj = new GameObject?[4], nextEffectObj = new GameObject?[4];
    public readonly Text?[] currentConditionText = new Text?[4], currentStateText = new Text?[4], currentEffectText = new Text?[4];
    public readonly Text?[] nextConditionText = new Text?[4], nextStateText = new Text?[4], nextEffectText = new Text?[4];
    public Button? setCurrentEffectButton, setNextEffectButton, milestoneBonusClaimButton, closeMenuButton;
    public Image? setCurrentEffectButtonImg, setNextEffectButtonImg;
    public Text? milestoneBonusTimeLeftText, milestoneBonusQuantityText;
    public GameObject? milestoneReachedSpecialEffectObj;
    public Button? milestoneReachedSpecialEffectCloseButton;
    public Text? milestoneReachedSpecialEffectTypeText, milestoneReachedSpecialEffectTotalAchievementsText;
    public readonly ParticleEffect?[] specialEffect = new ParticleEffect?[3];

    /// <summary>
    /// Fetched anew at each use, because IslandMainScript replaces its save object when it
    /// initialises.
    /// </summary>
    private IslandMainScript.Save Island => world.IslandMainScript.save;
    private string T(string term) => world.Translations.Translate(term);
    /// <summary>
    /// Invariant formatting keeps digits and decimal point the same in all languages.
    /// </summary>
    private static string Plain(double v) => v.ToString("G", CultureInfo.InvariantCulture);
    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds up only the positive counts, so a damaged negative entry can't cancel real ones: 3, -2
    /// and 4 give 7. The sum is kept in a long and cut to int.MaxValue, since adding in an int
    /// could wrap to a negative number.
    /// </summary>
    private static int SumOf(int[]? counts)
    {
        if (counts == null) return 0;
        long sum = 0;
        foreach (var c in counts) if (c > 0) sum += c;
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>The progress value of kind <paramref name="k"/>; a damaged one counts as none.</summary>
    public int Progress(int k)
    {
        // Kind 0 adds 1 because the stored level is zero-based while the table's requirements are
        // level numbers: index 1 is level 2, which reaches row 1.
        var v = k switch
        {
            0 => world.IslandLevelScript.save.islandMaxLevel + 1,
            1 => tvCampainLevelsTotal(),
            2 => souvenirsTotal(),
            _ => surfboardQuantityTotal(),
        };
        return Math.Max(v, 0);
    }

    /// <summary>
    /// Looks up the scene objects, wires the buttons and leaves the menu and the banner hidden. No
    /// milestone is calculated here; that waits for Load, when progress is known.
    /// </summary>
    public void Initialize()
    {
        var e = world.Engine;
        // This finder works relative to the milestones menu. The banner lies outside it and is
        // looked up by its full path through the engine.
        var at = new ScenePath(e, path);
        milestonesMenuObj = e.Find("Canvas/islandGame/islandMenus/milestones");
        milestoneCounter = at.Get<Text>("milestoneCounter/counter");
        for (var k = 0; k < 4; k++)
        {
            // The number in the scene name is the kind, so milestone0 to milestone3 must keep the
            // order of milestoneTypes, conditionTerms and milestoneArray.
            var m = "milestoneList/milestone" + Int(k);
            milestoneReachedText[k] = at.Get<Text>(m + "/titleBg/milestoneReached");
            currentEffectObj[k] = at.Find(m + "/currentEffect");
            currentConditionText[k] = at.Get<Text>(m + "/currentEffect/condition");
            currentStateText[k] = at.Get<Text>(m + "/currentEffect/state");
            currentEffectText[k] = at.Get<Text>(m + "/currentEffect/effect");
            nextEffectObj[k] = at.Find(m + "/nextEffect");
            nextConditionText[k] = at.Get<Text>(m + "/nextEffect/condition");
            nextStateText[k] = at.Get<Text>(m + "/nextEffect/state");
            nextEffectText[k] = at.Get<Text>(m + "/nextEffect/effect");
        }
        setCurrentEffectButton = at.Get<Button>("changeEffectMode/currentEffect");
        setCurrentEffectButtonImg = at.Get<Image>("changeEffectMode/currentEffect");
        setNextEffectButton = at.Get<Button>("changeEffectMode/nextEffect");
        setNextEffectButtonImg = at.Get<Image>("changeEffectMode/nextEffect");
        milestoneBonusTimeLeftText = at.Get<Text>("dailyMilestoneBonus/timeLeftBg/timeLeft");
        milestoneBonusQuantityText = at.Get<Text>("dailyMilestoneBonus/bonusQuantity");
        milestoneBonusClaimButton = at.Get<Button>("dailyMilestoneBonus");
        closeMenuButton = at.Get<Button>("close");
        setCurrentEffectButton?.AddListener(() => SetEffectMode(0));
        setNextEffectButton?.AddListener(() => SetEffectMode(1));
        milestoneBonusClaimButton?.AddListener(ClaimDailyMilestoneBonus);
        closeMenuButton?.AddListener(CloseMenu);

        milestoneReachedSpecialEffectObj = e.Find(bannerPath);
        milestoneReachedSpecialEffectCloseButton = milestoneReachedSpecialEffectObj?.GetComponent<Button>();
        milestoneReachedSpecialEffectTypeText = e.Find(bannerPath + "/bg/milestoneType")?.GetComponent<Text>();
        milestoneReachedSpecialEffectTotalAchievementsText = e.Find(bannerPath + "/bg/milestoneCounter/counter")?.GetComponent<Text>();
        for (var i = 0; i < 3; i++)
        {
            var o = e.Find(bannerPath + "/fountain" + Int(i));
            // A fountain object without a particle effect is given one, so an entry is null only
            // when the object itself is missing.
            specialEffect[i] = o == null ? null : o.GetComponent<ParticleEffect>() ?? o.AddComponent(new ParticleEffect());
            specialEffect[i]?.Stop();
        }
        // The banner component is looked up when the button is pressed, not now, because one
        // exists only while a banner is showing. With none, the press does nothing.
        milestoneReachedSpecialEffectCloseButton?.AddListener(() => Banner()?.ResetAndDestroy());
        milestonesMenuObj?.SetActive(false);
        milestoneReachedSpecialEffectObj?.SetActive(false);
        // Stays disabled until CheckForPendingMilestoneReward finds the bonus due.
        if (milestoneBonusClaimButton != null) milestoneBonusClaimButton.Interactable = false;
    }

    public bool MenuShown => milestonesMenuObj is { ActiveSelf: true };

    /// <summary>
    /// The menu takes the place of the island screen and registers on the menu stack. CloseMenu
    /// undoes all three steps, so a change to one method needs its counterpart in the other.
    /// </summary>
    public void OpenMenu()
    {
        milestonesMenuObj?.SetActive(true);
        world.IslandMainScript.CloseIslandScreen();
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.IslandMilestones);
    }

    public void CloseMenu()
    {
        world.IslandMainScript.OpenIslandScreen();
        milestonesMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.IslandMilestones);
    }

    /// <summary>
    /// Indexed by kind. An empty suffix means the sentence ends with the number.
    /// </summary>
    private static readonly (string prefix, string suffix)[] conditionTerms =
        [("Reach Island Level", ""), ("Complete", "TV Campaigns"), ("Craft", "Souvenirs"), ("Craft", "Surfboards")];

    /// <summary>
    /// In English, kind 0 with 5 gives "Reach Island Level 5." and kind 2 with 10 gives "Craft 10
    /// Souvenirs."
    /// </summary>
    public string Condition(int k, double req)
    {
        var (prefix, suffix) = conditionTerms[k];
        // The noun after the count takes the form the language's grammar gives that number.
        return T(prefix) + " " + Plain(req) + (suffix.Length == 0 ? "." : " " + world.Engine.Localization.Plural(suffix, req) + ".");
    }

    public void CalculateAllMilestones()
    {
        for (var k = 0; k < 4; k++) CalculateSingleMilestone(k);
    }

    /// <summary>
    /// Continues from the row already reached, so calling it again with unchanged progress adds
    /// nothing. Example for kind 1: 6 campaign levels meet the requirements 1, 3 and 5, so the
    /// factor is 1 + 3 x 0.05 = 1.15. At 7 only the fourth row is added, giving 1.2.
    /// </summary>
    public void CalculateSingleMilestone(int Type)
    {
        // The cast turns negative numbers into very large ones, so one comparison rejects both -1
        // and 4.
        if ((uint)Type >= 4) return;
        var k = Type;
        var table = milestoneArray[k];
        var rows = table.Length;
        var v = Progress(k);
        var before = milestoneReached[k];
        // With no row reached the factor starts again from the base, whatever the shared array
        // held. Above row 0 it is left alone because the earlier steps are already in it, so
        // milestoneReached and milestoneEffect must be reset together.
        if (before == 0) milestoneEffect[k] = table[0].step;
        // Stops at the first requirement not met, which is right only while each table's
        // requirements ascend. One call can climb several rows.
        for (var i = before + 1; i < rows && v >= table[i].req; i++)
        {
            milestoneEffect[k] += table[i].step;
            milestoneReached[k] = i;
        }
        // While a game loads, milestones reached long ago are climbed again, so no banner is
        // shown, and Load works out the total itself. In play the total comes first, because the
        // banner copies its text.
        var loaded = world.GameLoading.finishLoading;
        if (loaded) CalculateTotalMilestones();
        if (milestoneReached[k] > before && loaded) ShowBanner(k);

        var r = milestoneReached[k];
        Ui.SetText(currentConditionText[k], Condition(k, table[r].req));
        // A reached row is shown as complete, with its requirement on both sides: 5/5 even when
        // progress is 6.
        Ui.SetText(currentStateText[k], T("Progress:") + "   " + Plain(table[r].req) + "/" + Plain(table[r].req));
        // Row 0 is the base and no milestone, so the count leaves it out.
        Ui.SetText(milestoneReachedText[k], Int(r) + "/" + Int(rows - 1));
        // Only below the last row is there a next one to read; at the end the texts say the kind
        // is completed.
        if (r < rows - 1)
        {
            Ui.SetText(nextConditionText[k], Condition(k, table[r + 1].req));
            Ui.SetText(nextStateText[k], T("Progress:") + "   " + Int(v) + "/" + Plain(table[r + 1].req));
        }
        else
        {
            Ui.SetText(nextConditionText[k], T("Milestone"));
            Ui.SetText(nextStateText[k], T("Completed"));
        }
        SetSingleMilestoneValue(k);
        // Runs after the factor has been raised, so the city recalculates with the new value.
        // Unlike the banner it isn't held back during loading.
        if (milestoneReached[k] > before) SetMilestoneRewardInMainGame(k);
    }

    /// <summary>One banner at a time: a milestone reached while it shows rewrites its texts and restarts its time.</summary>
    private void ShowBanner(int k)
    {
        Ui.SetText(milestoneReachedSpecialEffectTypeText, T(milestoneTypes[k]));
        // The ?? operator binds more loosely than +, so the whole "TOTAL: n" text is the fallback
        // for a missing counter.
        Ui.SetText(milestoneReachedSpecialEffectTotalAchievementsText, milestoneCounter?.Content ?? T("TOTAL") + ": " + Int(milestoneTotal));
        var running = Banner();
        if (running != null) running.Restart();
        else world.GameInitialize.scriptAttachingObj.AddComponent(new SpecialEffect(this, world.Engine));
    }

    /// <summary>
    /// The component's presence is the only sign that a banner is running; null means none is.
    /// </summary>
    public SpecialEffect? Banner() => world.GameInitialize.scriptAttachingObj.GetComponent<SpecialEffect>();

    /// <summary>
    /// Turns a factor into the gain over 1 in percent: 1.15 gives 15 and the base factor 1 gives 0.
    /// </summary>
    public string EffectText(double e) => "+ " + world.NumberFormat.MainFormat(e * 100 - 100) + " %";

    /// <summary>
    /// The steps add up, so the next effect is the present factor plus the next row's step: 1.15
    /// with a step of 0.05 previews 1.2. On the last row the next effect repeats the current one.
    /// </summary>
    public void SetSingleMilestoneValue(int k)
    {
        var table = milestoneArray[k];
        var e = milestoneEffect[k];
        var r = milestoneReached[k];
        var current = EffectText(e);
        Ui.SetText(currentEffectText[k], current);
        Ui.SetText(nextEffectText[k], r < table.Length - 1 ? EffectText(e + table[r + 1].step) : current);
    }

    public void SeteAllMilestoneValues()
    {
        for (var k = 0; k < 4; k++) SetSingleMilestoneValue(k);
    }

    /// <summary>
    /// Each kind recalculates only the city figures listed for it. Kind 1 does happiness before
    /// profit, so the profit pass runs with happiness already renewed. Other values do nothing.
    /// </summary>
    public void SetMilestoneRewardInMainGame(int Type)
    {
        var city = world.BusinessScript;
        switch (Type)
        {
            case 0: city.ProfitCalculations(); break;
            case 1: city.HappinessCalculations(); city.ProfitCalculations(); break;
            case 2: city.ProductionSectorProfitsCalculations(); break;
            case 3: city.ResourceProductionCalculations(); break;
        }
    }

    /// <summary>
    /// 45 milestones pay 45 vellbars a day and 75 pay 60. The timer and the offline step also read
    /// this total to decide whether the countdown runs at all.
    /// </summary>
    public void CalculateTotalMilestones()
    {
        milestoneTotal = milestoneReached.Sum();
        Ui.SetText(milestoneCounter, T("TOTAL") + ": " + Int(milestoneTotal));
        milestonesReward = Math.Min(milestoneTotal, maxMilestonesReward);
        Ui.SetText(milestoneBonusQuantityText, Int(milestonesReward));
    }

    public void MilestoneBonusTimer()
    {
        // Without a milestone the bonus would be zero, so the countdown stands still until the
        // first one is reached.
        if (milestoneTotal <= 0) return;
        oneSecondInterval += world.GameUpdates.centralTime;
        // The countdown moves once a second while the menu shows it and every five seconds
        // otherwise. The whole gathered time is subtracted, so none is lost: if the menu opens
        // after 3 seconds, the next tick takes off a little over 3.
        if (!((MenuShown && oneSecondInterval >= 1) || oneSecondInterval >= 5)) return;
        Island.milestoneBonusTime = Math.Max(0, Island.milestoneBonusTime - oneSecondInterval);
        // The time is written before the check, which replaces it with "READY" at zero. The other
        // way round, the time would overwrite that word.
        SetMilestoneRewardTimeLeft();
        CheckForPendingMilestoneReward();
        oneSecondInterval = 0;
    }

    public void SetMilestoneRewardTimeLeft() => Ui.SetTime(milestoneBonusTimeLeftText, world.NumberFormat, Island.milestoneBonusTime);

    /// <summary>
    /// Derives bonusDue, the claim button and the icon on the island screen from the countdown
    /// alone, so the three stay in agreement.
    /// </summary>
    public void CheckForPendingMilestoneReward()
    {
        bonusDue = Island.milestoneBonusTime <= 0;
        if (bonusDue)
        {
            Island.milestoneBonusTime = 0;
            Ui.SetText(milestoneBonusTimeLeftText, T("READY"));
        }
        if (milestoneBonusClaimButton != null) milestoneBonusClaimButton.Interactable = bonusDue;
        MainScreenIndicator(bonusDue ? 1 : 0);
    }

    public void ClaimDailyMilestoneBonus()
    {
        // Checks the countdown itself and not bonusDue. Written this way, the test also turns away
        // a NaN countdown, for which any comparison is false.
        if (!(Island.milestoneBonusTime <= 0)) return;
        if (milestoneBonusClaimButton != null) milestoneBonusClaimButton.Interactable = false;
        bonusDue = false;
        // The next day is counted from the claim, not from when the bonus fell due, so an
        // unclaimed bonus doesn't pile up.
        Island.milestoneBonusTime = bonusInterval;
        world.CurrencyHandling.AddVellbars(milestonesReward);
        MainScreenIndicator(0);
    }

    /// <summary>
    /// Needs milestoneTotal, so it must follow CalculateTotalMilestones. The time away is capped
    /// before the cast to float: 40000 seconds left and 50000 away give 0. The next step of
    /// MilestoneBonusTimer then marks the bonus as due.
    /// </summary>
    public void DailyBonusOfflineTime()
    {
        // A bonus that fell due while away waits at zero, as the countdown does in play.
        if (milestoneTotal > 0)
            Island.milestoneBonusTime = Math.Max(0f, Island.milestoneBonusTime - (float)Math.Min(world.GameSession.offlineTime, float.MaxValue));
    }

    public void MainScreenIndicator(int State) =>
        Ui.SetImage(world.IslandMainScript.milestonesMenuButtonImg, world.SpritesScript.menuIslandButtonSprite[State == 1 ? 1 : 0]);

    /// <summary>
    /// Mode 0 shows the current effects and any other value the next ones. The chosen tab takes
    /// sprite 1, the other sprite 0.
    /// </summary>
    public void SetEffectMode(int EffectMode)
    {
        var current = EffectMode == 0;
        var tabs = world.SpritesScript.buttonFatSprite;
        Ui.SetImage(setCurrentEffectButtonImg, tabs[current ? 1 : 0]);
        Ui.SetImage(setNextEffectButtonImg, tabs[current ? 0 : 1]);
        for (var k = 0; k < 4; k++)
        {
            currentEffectObj[k]?.SetActive(current);
            nextEffectObj[k]?.SetActive(!current);
        }
    }

    /// <summary>A damaged countdown would never reach the bonus or would pay it early: brought into range, one log line.</summary>
    public void CheckRecord()
    {
        var t = Island.milestoneBonusTime;
        // Tested first because NaN would pass both comparisons below unnoticed. Infinity also ends
        // here and gets a new record's starting value, not the full interval.
        if (!float.IsFinite(t)) Keep(82800);
        else if (t > bonusInterval) Keep(bonusInterval);
        else if (t < 0) Keep(0);

        // The variable t still holds the damaged value, so the log line can name both it and the
        // one kept.
        void Keep(float kept)
        {
            world.Engine.Log.Warn($"island: islandMain.milestoneBonusTime {t} was out of range; {kept} kept");
            Island.milestoneBonusTime = kept;
        }
    }

    /// <summary>
    /// The record is checked before anything reads the countdown. The total is worked out
    /// separately because CalculateSingleMilestone skips it until loading has finished, and the
    /// offline step comes after it because it does nothing at a total of 0.
    /// </summary>
    public void Load()
    {
        CheckRecord();
        CalculateAllMilestones();
        CalculateTotalMilestones();
        SetMilestoneRewardTimeLeft();
        CheckForPendingMilestoneReward();
        SetEffectMode(1);
        DailyBonusOfflineTime();
    }

    /// <summary>The milestone banner: shows with its fountains for five seconds of engine time, or until pressed.</summary>
    public sealed class SpecialEffect(IslandMilestones owner, GameEngine engine) : TaskBehaviour, IGameInPlayTask
    {
        public float timePassed;
        public float effectDuration = 5;
        /// <summary>
        /// The banner appears on the first tick and not on construction; this flag keeps later
        /// ticks from starting the fountains again.
        /// </summary>
        private bool shown;

        /// <summary>
        /// Only the clock goes back. The banner stays visible and its fountains keep playing.
        /// </summary>
        public void Restart() => timePassed = 0;

        protected override bool Tick()
        {
            if (!shown)
            {
                shown = true;
                owner.milestoneReachedSpecialEffectObj?.SetActive(true);
                foreach (var p in owner.specialEffect) p?.Play();
            }
            timePassed += engine.Time.DeltaTime;
            // Time has run out: the banner is hidden before the tick reports false, since the
            // scene objects belong to the menu class and outlive this component.
            if (timePassed >= effectDuration)
            {
                Hide();
                return false;
            }
            return true;
        }

        /// <summary>
        /// The way out when the banner is pressed. No tick reports the end here, so the component
        /// removes itself after hiding.
        /// </summary>
        public void ResetAndDestroy()
        {
            Hide();
            RemoveSelf();
        }

        /// <summary>The banner of a milestone the replaced game reached goes with it.</summary>
        public void Leave() => Hide();

        /// <summary>
        /// Shared by all three ways out: time running out, a press, and leaving the game.
        /// </summary>
        private void Hide()
        {
            foreach (var p in owner.specialEffect) p?.Stop();
            owner.milestoneReachedSpecialEffectObj?.SetActive(false);
        }
    }

    /// <summary>
    /// Builds the rows for the four kinds in the order of milestoneTypes. Steps are increments, not
    /// totals.
    /// </summary>
    private static (double, double)[][] BuildTables()
    {
        var k0 = new (double, double)[30];
        k0[0] = (1, 1);
        double[] s0 = [0.2, 0.3, 0.3, 0.3, 0.3, 0.3, 3.8, 1, 1, 1, 1, 3, 3, 3, 6, 29.5, 50, 46, 50, 50, 50, 100, 100, 200, 200, 500, 1000, 2000, 6000];
        // Row r asks for level r + 1, and s0 holds the steps for rows 1 to 29. At level 8, row 7,
        // the factor is 1 + 0.2 + 5 x 0.3 + 3.8 = 6.5.
        for (var r = 1; r < 30; r++) k0[r] = (r + 1, s0[r - 1]);

        double[] r1 = [1, 3, 5, 7, 10, 14, 18, 22, 26, 30, 40, 50, 75, 100, 125, 150, 175, 200, 230, 260, 300, 350, 400, 450, 500, 550, 600, 630, 650, 700, 750, 800, 850, 880, 1000, 1020, 1050];
        // Each pair is a run: how many rows, and the step they share. The first 21 rows bring the
        // factor to 2.05, and the 0.95 of row 22, at 350 campaign levels, rounds it up to 3.
        var s1 = Steps((21, 0.05), (1, 0.95), (2, 1), (1, 6), (1, 1), (1, 5), (3, 10), (4, 50), (3, 250));
        double[] r2 = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 14, 15, 17, 19, 20, 22, 24, 27, 30, 35, 40, 45, 50, 60, 70, 80, 85, 90, 95, 100, 110, 115, 120, 130, 135, 140, 145, 150, 155, 160, 165];
        var s2 = Steps((22, 0.05), (1, 0.9), (2, 1), (1, 6), (5, 5), (4, 10), (4, 50), (3, 250));
        double[] r3 = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 15, 17, 18, 20, 21, 23, 25, 27, 30, 33, 36, 40, 45, 50, 60, 70, 80, 90, 100, 110, 130, 150, 200, 250, 300, 350];
        // Here 26 small steps reach 2.3, and the 0.7 of row 27, at 70 surfboards, makes it 3.
        var s3 = Steps((26, 0.05), (1, 0.7), (3, 1), (3, 5), (1, 10), (1, 20), (1, 30), (1, 40));
        return [k0, Rows(r1, s1), Rows(r2, s2), Rows(r3, s3)];

        static double[] Steps(params (int n, double step)[] runs) => runs.SelectMany(x => Enumerable.Repeat(x.step, x.n)).ToArray();
        static (double, double)[] Rows(double[] req, double[] step)
        {
            // The run lengths must add up to the number of requirements. A mismatch throws while
            // the static tables are being built, so it shows at the first use of the class and not
            // at some later row.
            if (req.Length != step.Length) throw new InvalidOperationException("milestone table rows differ");
            var rows = new (double, double)[req.Length + 1];
            // The base row has requirement 0 and factor 1, so with no progress the city's figures
            // are unchanged. The real rows move up by one to make room for it.
            rows[0] = (0, 1);
            for (var i = 0; i < req.Length; i++) rows[i + 1] = (req[i], step[i]);
            return rows;
        }
    }
}
