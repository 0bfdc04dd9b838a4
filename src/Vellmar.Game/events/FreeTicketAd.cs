/*
 * Runs the timed free-ticket offer from countdown to payout. UpdateFreeTicketsAd adds elapsed time
 * to a timer kept in the ads' save and, at the threshold, attaches a FreeTicketHandler, which
 * shows or hides the four buttons. A press on one of them goes to OpenAdPopup, which ends the
 * offer, draws the ticket count and fills both the offer and the claimed panel. GiveAdReward later
 * pays that stored count and switches the panels. Initialize has to run first, because it binds
 * the scene objects and sets the random source that the draw calls.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Every 6 hours of game time (time away counted) a rewarded video offers one or two event tickets. The offer lives
/// in a small task object on the ad adapter's host, which shows the four offer buttons while an ad is ready.
/// </summary>
public sealed class FreeTicketAd(GameWorld world)
{
    /// <summary>
    /// In seconds: 6 × 3600 = 21600, the same unit as the saved timer it is compared with.
    /// </summary>
    public const float timeForFreeTicket = 21600f;

    /// <summary>
    /// True from the moment the handler is attached until OpenAdPopup runs; it keeps
    /// UpdateFreeTicketsAd from attaching a second handler while the timer stays above the
    /// threshold.
    /// </summary>
    public bool freeTicketIsReady;
    public int freeTicketsQuantity = 1;
    /// <summary>
    /// The attached offer task, or null when no offer is pending. ResetAndDestroy clears it.
    /// </summary>
    public FreeTicketHandler? handler;
    /// <summary>The draw from 1 to 100 of the number of tickets; tests script it.</summary>
    public Func<int, int, int>? RandomRange;

    public GameObject? eventTabShowAdsObj, operaShowAdsObj, winterFestivalAdsObj, dazarudozAdsObj;
    public Button? eventTabShowAdsButton, operaShowAdsButton, winterFestivalAdsButton, dazarudozAdsButton;
    public GameObject? adsPopupFreeTicketsObj, adsPopupFreeTicketsClaimedObj;
    public Text? adsPopupFreeTicketsQuantityText, adsPopupFreeTicketsQuantityClaimedText;
    public Image? adsPopupFreeTicketsIconImg, adsPopupFreeTicketsIconClaimedImg;

    /// <summary>
    /// Looks up every scene object by path. A path that finds nothing leaves its field null, and
    /// the later SetActive calls skip it, so an event screen without the button does not stop the
    /// others.
    /// </summary>
    public void Initialize()
    {
        var e = world.Engine;
        // Filled only when still null, so a source assigned before Initialize is kept.
        RandomRange ??= (a, b) => e.Random.Range(a, b);
        (GameObject?, Button?) Bind(string path)
        {
            var o = e.Find(path);
            var b = o?.GetComponent<Button>();
            b?.AddListener(OpenAdPopup);
            return (o, b);
        }
        (eventTabShowAdsObj, eventTabShowAdsButton) = Bind("Canvas/events/eventsTab/bg/adFreeTicket");
        (operaShowAdsObj, operaShowAdsButton) = Bind(OperaEventScript.path + "adFreeTicket");
        (winterFestivalAdsObj, winterFestivalAdsButton) = Bind(WinterFestivalScript.path + "adFreeTicket");
        (dazarudozAdsObj, dazarudozAdsButton) = Bind(DazarudozScript.path + "adFreeTicket");
        const string offer = AdsMainScript.popupPath + "adTypes/freeTicket";
        const string claimed = AdsMainScript.popupPath + "congratulationObjs/freeTicketClaimed";
        adsPopupFreeTicketsObj = e.Find(offer);
        adsPopupFreeTicketsObj?.SetActive(false);
        adsPopupFreeTicketsQuantityText = e.Find(offer + "/rewardQuantity")?.GetComponent<Text>();
        adsPopupFreeTicketsIconImg = e.Find(offer + "/rewardIcon")?.GetComponent<Image>();
        adsPopupFreeTicketsClaimedObj = e.Find(claimed);
        adsPopupFreeTicketsClaimedObj?.SetActive(false);
        adsPopupFreeTicketsQuantityClaimedText = e.Find(claimed + "/rewardQuantity")?.GetComponent<Text>();
        adsPopupFreeTicketsIconClaimedImg = e.Find(claimed + "/rewardIcon")?.GetComponent<Image>();
    }

    /// <summary>
    /// Credits the time away to the saved timer, on mobile only; elsewhere the timer grows just
    /// through UpdateFreeTicketsAd.
    /// </summary>
    public void Load()
    {
        if (!world.BuildSettings.PlayingOnMobile()) return;
        // A damaged timer was brought to 0 by the ads' record check; a huge one still makes one offer only.
        world.AdsMainScript.AddTimeAway(ref world.AdsMainScript.save.timeSinceLastFreeTicket);
    }

    public void UpdateFreeTicketsAd()
    {
        var s = world.AdsMainScript.save;
        // The cap keeps an overflowing sum from being stored as infinity.
        s.timeSinceLastFreeTicket = Math.Min(s.timeSinceLastFreeTicket + world.AdsMainScript.timePassed, float.MaxValue);
        if (s.timeSinceLastFreeTicket >= timeForFreeTicket && !freeTicketIsReady)
        {
            // Without an adapter host (a build without ads) there is nowhere to hang the offer.
            if (world.BuildSettings.vantyxAdsApiObj is not { } host) return;
            // Set only once a host is known. With no host the method has already returned, the
            // timer stays over the threshold, and the next call tries again.
            freeTicketIsReady = true;
            handler = host.AddComponent(new FreeTicketHandler(world));
        }
    }

    /// <summary>Taking the offer spends it, whatever the video then does.</summary>
    public void OpenAdPopup()
    {
        // Both branches zero the timer and hide the buttons; the handler's own path also detaches
        // it, so it cannot show the buttons again.
        if (handler != null) handler.ResetAndDestroy();
        else
        {
            world.AdsMainScript.save.timeSinceLastFreeTicket = 0;
            HideAdButtons();
        }
        freeTicketIsReady = false;
        world.AdsMainScript.adTypePending = AdType.FreeTicket;
        // Has to come before the text is built, since both panels print this number and
        // GiveAdReward pays it.
        DecideFreeTicketAmount();
        var text = "X" + freeTicketsQuantity.ToString(CultureInfo.InvariantCulture);
        var sprites = world.SpritesScript.eventTicketRewardsSprite;
        var ev = world.EventsMainScript.currentEvent;
        // An event index outside the sprite array gives null instead of an exception.
        var sprite = ev >= 0 && ev < sprites.Length ? sprites[ev] : null;
        Ui.SetText(adsPopupFreeTicketsQuantityText, text);
        Ui.SetImage(adsPopupFreeTicketsIconImg, sprite);
        Ui.SetText(adsPopupFreeTicketsQuantityClaimedText, text);
        Ui.SetImage(adsPopupFreeTicketsIconClaimedImg, sprite);
        adsPopupFreeTicketsObj?.SetActive(true);
        world.AdsMainScript.OpenAdPopup();
    }

    /// <summary>
    /// The upper bound 101 is exclusive, so the draw is 1 to 100: 80 gives one ticket, 81 gives
    /// two, which makes an 80 to 20 split.
    /// </summary>
    public void DecideFreeTicketAmount() => freeTicketsQuantity = RandomRange!(1, 101) <= 80 ? 1 : 2;

    public void GiveAdReward()
    {
        world.CurrencyHandling.AddTickets(freeTicketsQuantity);
        var s = world.AdsMainScript.save;
        // The count stops at int.MaxValue instead of wrapping to a negative number.
        if (s.freeTicketCount < int.MaxValue) s.freeTicketCount++;
        OpenCongratulationObjects();
    }

    /// <summary>
    /// Swaps the offer panel for the claimed one, whose text and icon OpenAdPopup has already
    /// filled, and removes the watch button.
    /// </summary>
    public void OpenCongratulationObjects()
    {
        adsPopupFreeTicketsObj?.SetActive(false);
        adsPopupFreeTicketsClaimedObj?.SetActive(true);
        var ads = world.AdsMainScript;
        ads.adsPopupWatchButtonObj?.SetActive(false);
        ads.congratulationObj?.SetActive(true);
    }

    public void ShowAdButtons() => SetButtons(true);
    public void HideAdButtons() => SetButtons(false);

    private void SetButtons(bool shown)
    {
        eventTabShowAdsObj?.SetActive(shown);
        operaShowAdsObj?.SetActive(shown);
        winterFestivalAdsObj?.SetActive(shown);
        dazarudozAdsObj?.SetActive(shown);
    }

    /// <summary>The pending offer: every 2 seconds of frame time the buttons follow whether an ad is ready.</summary>
    public sealed class FreeTicketHandler(GameWorld world) : Behaviour
    {
        public float timePassed;
        public float secondInterval = 2f;

        /// <summary>
        /// The first check comes a full interval after attaching, so a new offer does not show its
        /// buttons at once. The counter restarts from 0 and drops the excess: with frames of 0.75 s
        /// it fires at 2.25 s, then counts from 0 again.
        /// </summary>
        public override void Update()
        {
            timePassed += Engine.Time.DeltaTime;
            if (timePassed < secondInterval) return;
            timePassed = 0;
            if (world.AdsMainScript.thereIsAd) world.FreeTicketAd.ShowAdButtons();
            else world.FreeTicketAd.HideAdButtons();
        }

        public void ResetAndDestroy()
        {
            world.AdsMainScript.save.timeSinceLastFreeTicket = 0;
            world.FreeTicketAd.HideAdButtons();
            // Clears the shared reference only if it still points here, so an older handler cannot
            // wipe out a newer one.
            if (ReferenceEquals(world.FreeTicketAd.handler, this)) world.FreeTicketAd.handler = null;
            GameObject.RemoveComponent(this);
        }
    }
}
