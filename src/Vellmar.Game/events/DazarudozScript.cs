using System.Globalization;
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The dazarudoz wheel: eight slots round a spinner. A ticket draws the slot and the laps, rolls and pays in the
/// press; the covers, the new rewards and the slowing highlight then only show that play, on the game's time step.
/// </summary>
public sealed class DazarudozScript(GameWorld game)
    : EventGameScreen(game, path, totalSelectables, OpenedName.Dazarudoz, OpenedName.DazarudozInfoSubmenu)
{
    public const string path = "Canvas/events/eventList/dazarudoz/";
    public const int totalSelectables = 8;
    public const float highlightScale = 1.1f;

    /// <summary>The running play's reveal; null between plays.</summary>
    public RewardSpin? spin;
    /// <summary>Which covers stand shown: the first play of a run skips the covering.</summary>
    public readonly bool[] coverShown = [true, true, true, true, true, true, true, true];
    public readonly bool[] highlighted = new bool[totalSelectables];
    /// <summary>The spinner's turn about the screen's z axis, in degrees (negative: clockwise).</summary>
    public float spinnerDegrees;

    public GameObject? dazarudozMainObj => screenObj;
    public Image? dazarudozMainImg => screenImg;
    public Image? dazarudozLogoImg => logoImg;
    public RectTransform? spinnerRect;
    public readonly GameObject?[] rewardBgObj = new GameObject?[totalSelectables];
    public readonly RectTransform?[] rewardBgRect = new RectTransform?[totalSelectables];
    public readonly Image?[] rewardBgImg = new Image?[totalSelectables];
    public readonly Image?[] rewardIconImg = new Image?[totalSelectables];
    public readonly Text?[] rewardQuantityText = new Text?[totalSelectables];
    public readonly GameObject?[] rewardCoverObj = new GameObject?[totalSelectables];

    protected override void InitializeSlots()
    {
        spinnerRect = at.Find("selectItems/spinner")?.Rect;
        TurnSpinner(0);
        for (var i = 0; i < totalSelectables; i++)
        {
            var item = "selectItems/item" + i.ToString(CultureInfo.InvariantCulture);
            rewardBgObj[i] = at.Find(item);
            rewardBgRect[i] = rewardBgObj[i]?.Rect;
            rewardBgImg[i] = at.Get<Image>(item);
            rewardIconImg[i] = at.Get<Image>(item + "/rewardIcon");
            rewardQuantityText[i] = at.Get<Text>(item + "/rewardQuantity");
            rewardCoverObj[i] = at.Find(item + "/dazarudozRewardCover");
            rewardBgObj[i]?.SetActive(true);
            SetHighlight(i, false);
            Ui.SetText(rewardQuantityText[i], "");
            SetCover(i, true);
        }
    }

    protected override void PlayAgainPressed() => PlayAgain();
    protected override Text?[] RewardQuantityTexts => rewardQuantityText;
    protected override Image?[] RewardIcons => rewardIconImg;

    public override void StartAfresh()
    {
        spin = null;
        TurnSpinner(0);
        for (var i = 0; i < totalSelectables; i++)
        {
            SetCover(i, true);
            SetHighlight(i, false);
        }
    }

    public override void Load()
    {
        // A spin left running by a reload only finishes showing: its play was paid in the press.
        CompleteSpin(false);
        base.Load();
    }

    /// <summary>
    /// A paid play: the ticket, the slot and laps drawn, the roll, and at once the prize, its milestone count and
    /// the save decision. The spin that follows only shows it.
    /// </summary>
    public void PlayAgain()
    {
        if (!HasTicket()) return;
        CompleteSpin(true);
        var draw = world.EventRewards.RandomRange!;
        var selected = draw(0, totalSelectables);
        var laps = draw(4, 8);
        TakeTicketAndRoll(selected);
        HandlePlayAgain(false);
        world.EventsMainScript.PaySinglePlayHeld();
        var skipCover = false;
        foreach (var c in coverShown) skipCover |= c;
        spin = new RewardSpin(this, selected, laps);
        if (skipCover) spin.FinishCoverStage();
        SetHighlight(0, true);
        TurnSpinner(0);
    }

    /// <summary>Once per frame while the wheel is current: the spin moves only while the screen is shown.</summary>
    public void Tick(float centralTime)
    {
        if (spin == null || !Shown) return;
        if (spin.Step(centralTime)) spin = null;
    }

    /// <summary>The end of a play's reveal: the highlight on the drawn slot, held popups open, the play-again block back.</summary>
    internal void SpinEnded(RewardSpin s, bool popups)
    {
        for (var i = 0; i < totalSelectables; i++)
        {
            SetCover(i, false);
            SetHighlight(i, i == s.selected);
        }
        TurnSpinner(-s.anglePerReward * s.selected);
        if (popups) ShowHeldPopups();
        OfferPlayAgain();
    }

    /// <summary>Ends the running spin at once on its drawn slot; a reload's stale spin opens no popup.</summary>
    public void CompleteSpin(bool popups)
    {
        if (spin == null) return;
        var s = spin;
        spin = null;
        // The new rewards are written at the end of covering; a spin cut short before it writes them now.
        if (s.coverStage) SetRewardTextsImages();
        SpinEnded(s, popups);
    }

    internal void SetCover(int i, bool shown)
    {
        coverShown[i] = shown;
        rewardCoverObj[i]?.SetActive(shown);
    }

    internal void SetHighlight(int i, bool on)
    {
        highlighted[i] = on;
        if (rewardBgRect[i] != null) rewardBgRect[i]!.Scale = new Vector2(on ? highlightScale : 1f);
        Ui.SetImage(rewardBgImg[i], world.SpritesScript.eventRewardBgSprite[on ? 1 : 0]);
        Ui.SetNativeSize(rewardBgImg[i]);
    }

    internal void TurnSpinner(float degrees)
    {
        spinnerDegrees = degrees;
        if (spinnerRect != null) spinnerRect.RotationZ = degrees;
    }

    /// <summary>One play's covering, uncovering and highlight run; times in double so the step table is exact.</summary>
    public sealed class RewardSpin(DazarudozScript owner, int selected, int laps)
    {
        public readonly int selected = selected;
        public double timeCycle = 0.05;
        public double timePassed;
        public int currentItem;
        public int previousItem;
        public readonly int timesToRun = selected + totalSelectables * laps;
        public int timesCompleted;
        public bool coverStage = true;
        public bool unCoverStage;
        public bool finalStage;
        public int coverNum;
        public int uncoverNum;
        public readonly float anglePerReward = 45;
        public float rotateAngle;

        /// <summary>One frame of the game's time step; true when the play's reveal has ended.</summary>
        public bool Step(float centralTime)
        {
            timePassed += centralTime;
            var ended = false;
            if (timePassed >= timeCycle)
            {
                if (coverStage) CoverRewards();
                else if (unCoverStage) UncoverRewards();
                else
                {
                    SetCurrentNextItem();
                    timesCompleted += 1;
                    ended = SetTimeCycle();
                }
                timePassed = 0;
            }
            if (finalStage) SetSpinnerRotation();
            if (ended) owner.SpinEnded(this, true);
            return ended;
        }

        public void CoverRewards()
        {
            owner.SetCover(coverNum, true);
            owner.SetHighlight(coverNum, false);
            coverNum += 1;
            if (coverNum >= totalSelectables) FinishCoverStage();
        }

        public void FinishCoverStage()
        {
            coverStage = false;
            unCoverStage = true;
            timeCycle = 0.125;
            owner.SetRewardTextsImages();
        }

        public void UncoverRewards()
        {
            owner.SetCover(uncoverNum, false);
            uncoverNum += 1;
            if (uncoverNum >= totalSelectables)
            {
                unCoverStage = false;
                finalStage = true;
            }
        }

        public void SetCurrentNextItem()
        {
            previousItem = currentItem;
            currentItem = currentItem == totalSelectables - 1 ? 0 : currentItem + 1;
            owner.SetHighlight(currentItem, true);
            owner.SetHighlight(previousItem, false);
        }

        /// <summary>The next step's length from the share of steps done; true when the last step has been made.</summary>
        public bool SetTimeCycle()
        {
            double c = timesCompleted, n = timesToRun;
            if (c < 0.4 * n) timeCycle = 0.05;
            else if (c < 0.6 * n) timeCycle = 0.1;
            else if (c < 0.8 * n) timeCycle = 0.2;
            else if (c < 0.9 * n) timeCycle = 0.3;
            else if (c < 0.95 * n) timeCycle = 0.4;
            else if (c < n) timeCycle = 0.5;
            else
            {
                finalStage = false;
                rotateAngle = anglePerReward * selected;
                timeCycle = 0.1;
                timesCompleted = 0;
                return true;
            }
            return false;
        }

        public void SetSpinnerRotation()
        {
            rotateAngle = (float)(timePassed / timeCycle) * anglePerReward + anglePerReward * currentItem;
            owner.TurnSpinner(-rotateAngle);
        }
    }
}
