using System.Globalization;
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The winter festival: six wrapped gifts dealt to six fixed spots in a new order every play. A ticket picks one;
/// the play is paid at the pick, then all six gifts shake for a second and fade open for a second, on frame time.
/// </summary>
public sealed class WinterFestivalScript(GameWorld game)
    : EventGameScreen(game, path, totalSelectables, OpenedName.WinterFestival, OpenedName.WinterFestivalInfoSubmenu)
{
    public const string path = "Canvas/events/eventList/winterFestival/";
    public const int totalSelectables = 6;

    public static readonly float[,] giftPosition =
        { { -768, -114 }, { -450, 100 }, { -410, -194 }, { -100, 60 }, { 90, -210 }, { 420, -14 } };

    public readonly List<int> giftNumberList = new(totalSelectables);
    /// <summary>The running reveal, one animation per gift; empty between plays.</summary>
    public readonly MovingGift?[] movingGifts = new MovingGift?[totalSelectables];
    /// <summary>The slot whose reveal is running: the reveal shows its own play, not a later selection.</summary>
    public int revealSelected = -1;
    /// <summary>Where each gift stands, as a spot number, after the last deal (-1 before the first).</summary>
    public readonly int[] giftSpot = [-1, -1, -1, -1, -1, -1];

    public GameObject? winterFestivalMainObj => screenObj;
    public Image? winterFestivalMainImg => screenImg;
    public Image? winterFestivalLogoImg => logoImg;
    public readonly RectTransform?[] giftMainRect = new RectTransform?[totalSelectables];
    public readonly GameObject?[] giftButtonObj = new GameObject?[totalSelectables];
    public readonly RectTransform?[] giftButtonRect = new RectTransform?[totalSelectables];
    public readonly Image?[] giftButtonImg = new Image?[totalSelectables];
    public readonly Button?[] giftButton = new Button?[totalSelectables];
    public readonly GameObject?[] rewardBgObj = new GameObject?[totalSelectables];
    public readonly Image?[] rewardBgImg = new Image?[totalSelectables];
    public readonly Image?[] rewardIconImg = new Image?[totalSelectables];
    public readonly GameObject?[] rewardQuantityTextObj = new GameObject?[totalSelectables];
    public readonly Text?[] rewardQuantityText = new Text?[totalSelectables];
    public readonly GameObject?[] rewardTypeTextObj = new GameObject?[totalSelectables];
    public readonly Text?[] rewardTypeText = new Text?[totalSelectables];
    public readonly Image?[] rewardGiftOpenImg = new Image?[totalSelectables];
    /// <summary>The shake angle each gift's button part was last turned to, in degrees about the screen's z axis.</summary>
    public readonly float[] giftAngle = new float[totalSelectables];
    public readonly bool[] textsShown = new bool[totalSelectables];

    protected override void InitializeSlots()
    {
        for (var i = 0; i < totalSelectables; i++)
        {
            var n = i;
            var item = "selectItems/item" + i.ToString(CultureInfo.InvariantCulture);
            giftMainRect[i] = at.Find(item)?.Rect;
            giftButtonObj[i] = at.Find(item + "/giftButton");
            giftButtonRect[i] = giftButtonObj[i]?.Rect;
            giftButtonImg[i] = at.Get<Image>(item + "/giftButton");
            giftButton[i] = at.Get<Button>(item + "/giftButton");
            rewardBgObj[i] = at.Find(item + "/rewardBg");
            rewardBgImg[i] = at.Get<Image>(item + "/rewardBg");
            rewardIconImg[i] = at.Get<Image>(item + "/rewardBg/rewardIcon");
            rewardQuantityTextObj[i] = at.Find(item + "/rewardBg/rewardQuantity");
            rewardQuantityText[i] = at.Get<Text>(item + "/rewardBg/rewardQuantity");
            rewardTypeTextObj[i] = at.Find(item + "/rewardBg/rewardType");
            rewardTypeText[i] = at.Get<Text>(item + "/rewardBg/rewardType");
            rewardGiftOpenImg[i] = at.Get<Image>(item + "/rewardBg/giftOpenIcon");
            giftButton[i]?.AddListener(() => SelectGift(n));
            rewardBgObj[i]?.SetActive(true);
            SetOpacity(rewardBgImg[i], 0);
            SetOpacity(rewardIconImg[i], 0);
            SetOpacity(rewardGiftOpenImg[i], 0);
            ShowTexts(i, false);
        }
    }

    protected override void PlayAgainPressed() => ResetGifts();

    public override void StartAfresh()
    {
        Array.Clear(movingGifts);
        revealSelected = -1;
        for (var i = 0; i < totalSelectables; i++)
        {
            TurnGift(i, 0);
            SetFade(i, 0);
            ShowTexts(i, false);
        }
    }

    protected override Text?[] RewardQuantityTexts => rewardQuantityText;
    protected override Text?[]? RewardNameTexts => rewardTypeText;
    protected override Image?[] RewardIcons => rewardIconImg;

    public override void Load()
    {
        // A reveal left running by a reload only finishes showing: its play was paid at the pick.
        CompleteReveal(false);
        base.Load();
        EnableDisableButtons(false);
    }

    public void EnableDisableButtons(bool Enable)
    {
        for (var i = 0; i < totalSelectables; i++)
            if (giftButton[i] != null) giftButton[i]!.Interactable = Enable;
    }

    public void ResetGifts()
    {
        CompleteReveal(true);
        HandlePlayAgain(false);
        EnableDisableButtons(true);
        ShuffleGiftPosition();
        for (var i = 0; i < totalSelectables; i++)
        {
            SetOpacity(giftButtonImg[i], 1);
            SetOpacity(rewardBgImg[i], 0);
            SetOpacity(rewardIconImg[i], 0);
            SetOpacity(rewardGiftOpenImg[i], 0);
            ShowTexts(i, false);
        }
    }

    /// <summary>Deals gift i to a spot drawn from those left, so every deal is a uniform permutation.</summary>
    public void ShuffleGiftPosition()
    {
        giftNumberList.Clear();
        for (var s = 0; s < totalSelectables; s++) giftNumberList.Add(s);
        for (var i = 0; i < totalSelectables; i++)
        {
            var k = world.EventRewards.RandomRange!(0, giftNumberList.Count);
            var spot = giftNumberList[k];
            giftSpot[i] = spot;
            EventPlacement.SetLocalPosition(giftMainRect[i], new Vector3(giftPosition[spot, 0], giftPosition[spot, 1], 0));
            giftNumberList.RemoveAt(k);
        }
    }

    /// <summary>
    /// A paid play: the ticket, the roll, and at once the prize, its milestone count and the save decision; the
    /// gifts only show it, so a close, quit or reload mid-reveal loses nothing and pays nothing twice.
    /// </summary>
    public void SelectGift(int Selected)
    {
        if (Selected is < 0 or >= totalSelectables) return;
        if (!HasTicket()) return;
        CompleteReveal(true);
        TakeTicketAndRoll(Selected);
        world.EventsMainScript.PaySinglePlayHeld();
        SetRewardTextsImages();
        EnableDisableButtons(false);
        InitiateGiftEffects(Selected);
    }

    public void InitiateGiftEffects(int selected)
    {
        revealSelected = selected;
        var bg = world.SpritesScript.eventRewardBgSprite;
        for (var j = 0; j < totalSelectables; j++)
        {
            movingGifts[j] = new MovingGift(j);
            Ui.SetImage(rewardBgImg[j], bg[j == selected ? 1 : 0]);
            Ui.SetNativeSize(rewardBgImg[j]);
        }
        // The start of each animation, in gift order: the shared angle ends at the last one's.
        for (var j = 0; j < totalSelectables; j++) rotationAngles = 3 * j;
    }

    public bool Revealing
    {
        get
        {
            foreach (var g in movingGifts) if (g != null) return true;
            return false;
        }
    }

    /// <summary>Once per frame while the festival is current: the gifts move only while the screen is shown.</summary>
    public void Tick(float dt)
    {
        if (!Shown) return;
        for (var j = 0; j < totalSelectables; j++)
        {
            var g = movingGifts[j];
            if (g == null) continue;
            if (g.Step(this, dt)) movingGifts[j] = null;
        }
    }

    /// <summary>A gift whose fade has ended: the picked one lets its held popups open, the last brings back the play-again block.</summary>
    internal void GiftFinished(int code)
    {
        if (code == revealSelected) ShowHeldPopups();
        if (code == totalSelectables - 1)
        {
            revealSelected = -1;
            OfferPlayAgain();
        }
    }

    /// <summary>
    /// Ends the running reveal at once, gifts open. With popups, a new play lets its predecessor's held popups open;
    /// a reload does not, so a stale reveal opens nothing.
    /// </summary>
    public void CompleteReveal(bool popups)
    {
        if (!Revealing) return;
        var selected = revealSelected;
        for (var j = 0; j < totalSelectables; j++)
        {
            if (movingGifts[j] == null) continue;
            movingGifts[j] = null;
            TurnGift(j, 0);
            SetFade(j, 1);
            ShowTexts(j, true);
        }
        revealSelected = -1;
        if (popups && selected >= 0) ShowHeldPopups();
        OfferPlayAgain();
    }

    internal void TurnGift(int code, float degrees)
    {
        giftAngle[code] = degrees;
        if (giftButtonRect[code] != null) giftButtonRect[code]!.RotationZ = degrees;
    }

    internal void SetFade(int code, float t)
    {
        SetOpacity(giftButtonImg[code], 1 - t);
        SetOpacity(rewardBgImg[code], t);
        SetOpacity(rewardIconImg[code], t);
        SetOpacity(rewardGiftOpenImg[code], t);
    }

    internal void ShowTexts(int code, bool shown)
    {
        textsShown[code] = shown;
        rewardQuantityTextObj[code]?.SetActive(shown);
        rewardTypeTextObj[code]?.SetActive(shown);
    }

    private static void SetOpacity(Image? image, float opacity)
    {
        if (image == null) return;
        var a = (byte)MathF.Round(Math.Clamp(opacity, 0, 1) * 255);
        image.Color = image.Color with { A = a };
    }

    /// <summary>
    /// The shake angle and direction shared by all six gifts. The direction is never reset, so a play goes on
    /// from where the last one left it; it lives with the game, not the process, so two games never share it.
    /// </summary>
    public float rotationAngles;
    public int rotateState;

    /// <summary>One gift's shake and fade.</summary>
    public sealed class MovingGift(int code)
    {
        public readonly int code = code;
        public bool stage1 = true;
        public bool stage2;
        public bool finished;
        public float timePassed;

        /// <summary>One frame; true once the gift's reveal is done and the animation leaves.</summary>
        public bool Step(WinterFestivalScript s, float dt)
        {
            if (finished)
            {
                s.GiftFinished(code);
                return true;
            }
            timePassed += dt;
            if (stage1)
            {
                Swing.Step(ref s.rotationAngles, ref s.rotateState, dt);
                s.TurnGift(code, s.rotationAngles);
                if (timePassed >= 1)
                {
                    stage1 = false;
                    stage2 = true;
                    s.TurnGift(code, 0);
                    timePassed = 0;
                }
            }
            if (stage2)
            {
                var t = timePassed;
                s.SetFade(code, t);
                if (t >= 0.8f) s.ShowTexts(code, true);
                if (t >= 1)
                {
                    s.SetFade(code, 1);
                    stage2 = false;
                    finished = true;
                }
            }
            return false;
        }
    }
}
