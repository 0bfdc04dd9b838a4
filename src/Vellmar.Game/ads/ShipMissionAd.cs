/*
 * Adds each update's elapsed time to a counter in the ads save and, at the threshold, hangs a
 * handler component on the ad host as the pending offer. While attached, the handler polls the
 * ship missions and shows or hides the button, whose click opens the shared ad popup. GiveAdReward
 * ends the cycle: it pays the reward, has the handler zero the counter and remove itself, and
 * clears the ready flag so that counting can lead to another offer. Initialize has to run first,
 * since it finds the scene objects and wires the button.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Every 4 hours of game time an ad takes an hour off every running ship mission. The offer lives in a small task
/// object on the ad adapter's host, which shows the ships tab's button while a mission runs.
/// </summary>
public sealed class ShipMissionAd(GameWorld world)
{
    public const float timeForShipMission = 14400f;
    public const float timeReducedWithAd = 3600f;

    /// <summary>
    /// True from the moment a handler is attached until its reward is given; it keeps
    /// UpdateShipMissionAd from attaching a second one.
    /// </summary>
    public bool shipMissionIsReady;
    public GameObject? shipMissionsAdsObj, adsPopupShipMIssionsObj, adsPopupShipMIssionsClaimedObj;
    public Button? shipMissionsAdsButton;
    public ShipMissionHandler? handler;

    public void Initialize()
    {
        var e = world.Engine;
        shipMissionsAdsObj = e.Find("Canvas/menus/port/bg/ships/adShipMission");
        shipMissionsAdsObj?.SetActive(false);
        shipMissionsAdsButton = shipMissionsAdsObj?.GetComponent<Button>();
        shipMissionsAdsButton?.AddListener(OpenAdPopup);
        adsPopupShipMIssionsObj = e.Find(AdsMainScript.popupPath + "adTypes/shipMissions");
        adsPopupShipMIssionsObj?.SetActive(false);
        adsPopupShipMIssionsClaimedObj = e.Find(AdsMainScript.popupPath + "congratulationObjs/shipMissionsClaimed");
        adsPopupShipMIssionsClaimedObj?.SetActive(false);
    }

    public void Load()
    {
        if (!world.BuildSettings.PlayingOnMobile()) return;
        // Passed by reference so that the call can change the saved counter in place.
        world.AdsMainScript.AddTimeAway(ref world.AdsMainScript.save.timeSinceLastShipMission);
    }

    public void UpdateShipMissionAd()
    {
        var s = world.AdsMainScript.save;
        // The counter keeps growing while an offer waits, so it may stand far above 14400; only
        // the handler's reset brings it back to 0.
        s.timeSinceLastShipMission += world.AdsMainScript.timePassed;
        if (s.timeSinceLastShipMission >= timeForShipMission && !shipMissionIsReady)
        {
            // Without an adapter host (a build without ads) there is nowhere to hang the offer.
            if (world.BuildSettings.vantyxAdsApiObj is not { } host) return;
            // Set only once a host is known, so without one the check simply repeats at the next
            // update.
            shipMissionIsReady = true;
            handler = host.AddComponent(new ShipMissionHandler(world));
        }
    }

    public void OpenAdPopup()
    {
        world.AdsMainScript.adTypePending = AdType.ShipMission;
        adsPopupShipMIssionsObj?.SetActive(true);
        world.AdsMainScript.OpenAdPopup();
    }

    public void GiveAdReward()
    {
        HideAdButtons();
        world.AdsMainScript.save.shipMissionCount++;
        world.ShipsScript.ReduceShipMissionTime(timeReducedWithAd);
        // The handler zeroes the saved counter, and the flag is cleared after it. With the counter
        // still at 14400 or more, the next update would attach a new offer at once.
        if (handler != null) handler.ResetAndDestroy();
        shipMissionIsReady = false;
        OpenCongratulationObjects();
    }

    public void OpenCongratulationObjects()
    {
        adsPopupShipMIssionsObj?.SetActive(false);
        adsPopupShipMIssionsClaimedObj?.SetActive(true);
        var ads = world.AdsMainScript;
        ads.adsPopupWatchButtonObj?.SetActive(false);
        ads.congratulationObj?.SetActive(true);
    }

    public void ShowAdButtons() => shipMissionsAdsObj?.SetActive(true);
    public void HideAdButtons() => shipMissionsAdsObj?.SetActive(false);

    /// <summary>The pending offer: every 2 seconds of frame time the button follows whether a mission runs.</summary>
    public sealed class ShipMissionHandler(GameWorld world) : Behaviour
    {
        public float timePassed;
        public float secondInterval = 2f;

        public override void Update()
        {
            timePassed += Engine.Time.DeltaTime;
            if (timePassed < secondInterval) return;
            // Any excess is dropped: 1.9 s plus a 0.3 s frame gives 2.2 s, which triggers one
            // check and restarts from 0.
            timePassed = 0;
            if (world.ShipsScript.MaxMissionsRunning()) world.ShipMissionAd.ShowAdButtons();
            else world.ShipMissionAd.HideAdButtons();
        }

        public void ResetAndDestroy()
        {
            world.AdsMainScript.save.timeSinceLastShipMission = 0;
            // Clears the shared reference only if it still points to this handler, so a different
            // one registered there is left alone.
            if (ReferenceEquals(world.ShipMissionAd.handler, this)) world.ShipMissionAd.handler = null;
            GameObject.RemoveComponent(this);
        }
    }
}
