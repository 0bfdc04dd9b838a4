using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The ships tab: pearl missions of 4, 8 and 12 hours of game time in up to two slots, running on while the
/// game is closed; the pearl trade for vellbars and the way to the island's souvenir shop.
/// </summary>
public sealed class ShipsScript(GameWorld world)
{
    public const string path = "Canvas/menus/port/bg/ships/";
    public const int CancelMenuId = (int)OpenedName.PortShipsCancelMission;
    public const int EmptySlot = 10;
    public const string PearlProduct = "10 Pearls";
    /// <summary>A finished mission's time text, written as it is in every language.</summary>
    public const string FinishedText = "FINISHED";
    public static readonly string[] missionTerm = ["ISLAND", "LAGOON", "OCEAN"];
    public static readonly float[] missionDuration = [14400f, 28800f, 43200f];
    public static readonly int[] missionBasicReward = [4, 8, 12];
    public const int secondMissionItemsReq = 5;
    public const int vellbarTradeCost = 10;
    public const int pearlTradeQuantity = 10;

    public readonly int[] missionTotalReward = [4, 8, 12];
    public int missionMax = 1;
    public float timePassed;
    public int missionToBeCanceled;
    public bool shipIndicator;

    /// <summary>
    /// Seconds left per slot, counted down in double: a single-precision countdown of 1/60-s steps drifts by
    /// minutes over a mission. The record keeps the float it has always stored.
    /// </summary>
    private readonly double[] timeLeft = new double[2];
    /// <summary>The whole second (or tenth, near the end) each slot's time text shows, so unchanged texts are not rebuilt.</summary>
    private readonly long[] shownTime = [long.MinValue, long.MinValue];

    public GameObject? shipsMenuObj, cancelMissionPopupObj, mission1LockedObj, adShipMissionObj;
    public Text? pearlCounterText, vellbarCounterText, tradeVellbarsQuantityText, tradePearlsQuantityText;
    public Button? vellbarCounterButton, tradeVellbarsButton, toSouvenirShop;
    public Button? cancelMissionPopupContinueButton, cancelMissionPopupCancelButton;
    public readonly Button?[] sendMissionButton = new Button?[3];
    public readonly Text?[] sendMissionRewardText = new Text?[3];
    public readonly GameObject?[] startMissionDescObj = new GameObject?[2];
    public readonly GameObject?[] missionActiveObj = new GameObject?[2];
    public readonly Image?[] missionActiveShipIconImg = new Image?[2];
    public readonly Text?[] missionActiveNameText = new Text?[2];
    public readonly Text?[] missionActiveTimeLeftText = new Text?[2];
    public readonly Text?[] missionActiveRewardText = new Text?[2];
    public readonly GameObject?[] missionActiveClaimButtonObj = new GameObject?[2];
    public readonly Button?[] missionActiveClaimButton = new Button?[2];
    public readonly GameObject?[] missionActiveCancelButtonObj = new GameObject?[2];
    public readonly Button?[] missionActiveCancelButton = new Button?[2];

    private PortScript.Save Port => world.PortScript.save;

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);
        shipsMenuObj = e.Find("Canvas/menus/port/bg/ships");
        pearlCounterText = at.Get<Text>("counters/pearl/counter");
        vellbarCounterText = at.Get<Text>("counters/vellbar/counter");
        vellbarCounterButton = at.Get<Button>("counters/vellbar");
        vellbarCounterButton?.AddListener(() => world.PortSeams.OpenPremiumStore());
        tradeVellbarsQuantityText = at.Get<Text>("tradeBg/vellbarIcon/bg/quantity");
        tradePearlsQuantityText = at.Get<Text>("tradeBg/pearlIcon/bg/quantity");
        tradeVellbarsButton = at.Get<Button>("tradeBg/tradeButton");
        tradeVellbarsButton?.AddListener(() => world.PortSeams.SetVellbarProductPopup(PearlProduct));
        toSouvenirShop = at.Get<Button>("toSouvenirShop");
        toSouvenirShop?.AddListener(OpenSouvenirShopMenu);
        for (var m = 0; m < 3; m++)
        {
            var mission = m;
            var p = "missions/mission" + m.ToString(CultureInfo.InvariantCulture);
            sendMissionButton[m] = at.Get<Button>(p);
            sendMissionButton[m]?.AddListener(() => SendMission(mission));
            sendMissionRewardText[m] = at.Get<Text>(p + "/reward");
        }
        for (var s = 0; s < 2; s++)
        {
            var slot = s;
            var p = "missions/currentMission" + s.ToString(CultureInfo.InvariantCulture) + "/";
            startMissionDescObj[s] = at.Find(p + "startMissionDesc");
            missionActiveObj[s] = at.Find(p + "missionActive");
            missionActiveShipIconImg[s] = at.Get<Image>(p + "missionActive/shipBg/shipIcon");
            missionActiveNameText[s] = at.Get<Text>(p + "missionActive/nameBg/name");
            missionActiveTimeLeftText[s] = at.Get<Text>(p + "missionActive/timeLeft");
            missionActiveRewardText[s] = at.Get<Text>(p + "missionActive/reward");
            missionActiveClaimButtonObj[s] = at.Find(p + "missionActive/claim");
            missionActiveClaimButton[s] = missionActiveClaimButtonObj[s]?.GetComponent<Button>();
            missionActiveClaimButton[s]?.AddListener(() => ClaimMission(slot));
            missionActiveCancelButtonObj[s] = at.Find(p + "missionActive/cancel");
            missionActiveCancelButton[s] = missionActiveCancelButtonObj[s]?.GetComponent<Button>();
            missionActiveCancelButton[s]?.AddListener(() => OpenCancelPopup(slot));
            startMissionDescObj[s]?.SetActive(true);
            missionActiveObj[s]?.SetActive(false);
        }
        mission1LockedObj = at.Find("missions/currentMission1/locked");
        mission1LockedObj?.SetActive(true);
        cancelMissionPopupObj = at.Find("cancelMissionPopup");
        cancelMissionPopupContinueButton = at.Get<Button>("cancelMissionPopup/bg/continue");
        cancelMissionPopupContinueButton?.AddListener(CloseCancelPopup);
        cancelMissionPopupCancelButton = at.Get<Button>("cancelMissionPopup/bg/cancel");
        cancelMissionPopupCancelButton?.AddListener(() => CancelMission(missionToBeCanceled));
        cancelMissionPopupObj?.SetActive(false);
        // The ship-mission ad binds and shows its own button on the phone builds.
        adShipMissionObj = at.Find("adShipMission");
        adShipMissionObj?.SetActive(false);
        shipsMenuObj?.SetActive(false);
        Ui.SetText(tradeVellbarsQuantityText, vellbarTradeCost.ToString(CultureInfo.InvariantCulture));
        Ui.SetText(tradePearlsQuantityText, pearlTradeQuantity.ToString(CultureInfo.InvariantCulture));
    }

    public void Load()
    {
        for (var s = 0; s < 2; s++) timeLeft[s] = Port.missionTimeToFinish[s];
        HandleMission1Unlock();
        CalculateOfflineTime();
        ShipIndicators();
    }

    // ---- Unlocks and rewards -------------------------------------------------------------------------------

    public bool MarinaIsUnlocked() => world.CityScript.save.cityMaxLevel >= CharacterScript.marinaLevelUnlock;

    public bool Mission1IsUnlocked()
    {
        if (Port.marinaItems < secondMissionItemsReq)
        {
            missionMax = 1;
            return false;
        }
        missionMax = 2;
        return true;
    }

    public void HandleMission1Unlock() => mission1LockedObj?.SetActive(!Mission1IsUnlocked());

    public void CalculatePearlMissionRewards()
    {
        var bonus = world.PortSeams.SurfboardPearlBonus();
        for (var m = 0; m < 3; m++)
        {
            missionTotalReward[m] = (int)Math.Clamp((1 + bonus) * missionBasicReward[m], 0, int.MaxValue);
            Ui.SetText(sendMissionRewardText[m], missionTotalReward[m].ToString(CultureInfo.InvariantCulture));
        }
        for (var s = 0; s < 2; s++)
            if (Holds(s)) SetSlot(s);
    }

    private bool Holds(int slot) => Port.missionInSlot[slot] is >= 0 and <= 2;

    // ---- Sending, drawing, ticking -------------------------------------------------------------------------

    public void SendMission(int Mission)
    {
        if (Mission is < 0 or > 2) return;
        int slot;
        if (Port.missionInSlot[0] == EmptySlot) slot = 0;
        else if (Mission1IsUnlocked() && Port.missionInSlot[1] == EmptySlot) slot = 1;
        else return;
        Port.missionInSlot[slot] = Mission;
        SetTime(slot, missionDuration[Mission]);
        ShipIndicators();
        SetSlot(slot);
    }

    private void SetTime(int slot, double seconds)
    {
        timeLeft[slot] = seconds;
        Port.missionTimeToFinish[slot] = (float)seconds;
    }

    /// <summary>Seconds left of the mission in a slot, as counted in memory.</summary>
    public double TimeLeft(int slot) => timeLeft[slot];

    public void SetSlot(int MissionSlot)
    {
        var s = MissionSlot;
        var m = Port.missionInSlot[s];
        if (m is < 0 or > 2) return;
        if (missionActiveNameText[s] is { } name) name.Term = missionTerm[m];
        Ui.SetImage(missionActiveShipIconImg[s], world.SpritesScript.shipsSprite[m]);
        shownTime[s] = long.MinValue;
        SetTimeText(s);
        Ui.SetText(missionActiveRewardText[s], missionTotalReward[m].ToString(CultureInfo.InvariantCulture));
        if (timeLeft[s] > 0) ActiveMission(s);
        else FinishedMission(s);
        startMissionDescObj[s]?.SetActive(false);
        missionActiveObj[s]?.SetActive(true);
    }

    private void SetTimeText(int s)
    {
        // A hidden tab's countdown is not rebuilt every second; showing the tab redraws its slots.
        if (shipsMenuObj is { ActiveInHierarchy: false }) return;
        var t = (float)timeLeft[s];
        // The text changes with the whole second, or with the tenth below 20.1 s.
        var key = t < 20.1f ? -1 - (long)MathF.Round(t * 10) : (long)t;
        if (key == shownTime[s]) return;
        shownTime[s] = key;
        Ui.SetText(missionActiveTimeLeftText[s], world.NumberFormat.TimeFormat(t));
    }

    /// <summary>Redraws the slots that hold a mission, when the ships tab is shown.</summary>
    public void RefreshSlots()
    {
        for (var s = 0; s < 2; s++)
            if (Holds(s)) SetSlot(s);
    }

    public void ActiveMission(int MissionSlot)
    {
        missionActiveClaimButtonObj[MissionSlot]?.SetActive(false);
        missionActiveCancelButtonObj[MissionSlot]?.SetActive(true);
    }

    public void FinishedMission(int MissionSlot)
    {
        shownTime[MissionSlot] = long.MinValue;
        Ui.SetText(missionActiveTimeLeftText[MissionSlot], FinishedText);
        missionActiveClaimButtonObj[MissionSlot]?.SetActive(true);
        missionActiveCancelButtonObj[MissionSlot]?.SetActive(false);
        ShipIndicators();
    }

    /// <summary>The central tick's step: every running mission counts down, open port or not.</summary>
    public void UpdateShipMissions()
    {
        if (!world.GameLoading.finishLoading || !MarinaIsUnlocked()) return;
        timePassed += world.GameUpdates.centralTime;
        for (var s = 0; s < 2; s++)
        {
            if (Port.missionInSlot[s] == EmptySlot || !(timeLeft[s] > 0)) continue;
            // A mission finishing within a step stops at zero: no save may hold what its loader refuses.
            SetTime(s, Math.Max(0, timeLeft[s] - timePassed));
            if (timeLeft[s] > 0) SetTimeText(s);
            else FinishedMission(s);
        }
        timePassed = 0;
    }

    /// <summary>Shortens every mission held (the time away, the ship-mission ad); the time left stops at 0.</summary>
    public void ReduceShipMissionTime(float ReducedTime)
    {
        if (!MarinaIsUnlocked() || float.IsNaN(ReducedTime)) return;
        for (var s = 0; s < 2; s++)
        {
            if (!Holds(s)) continue;
            var left = timeLeft[s] - ReducedTime;
            SetTime(s, left < 0 ? 0 : left);
            SetSlot(s);
        }
    }

    public void CalculateOfflineTime() => ReduceShipMissionTime((float)world.GameSession.offlineTime);

    /// <summary>Whether a usable slot holds a mission still running: the ship-mission ad shows its button then.</summary>
    public bool MaxMissionsRunning()
    {
        for (var i = 0; i < missionMax && i < 2; i++)
            if (Port.missionInSlot[i] != EmptySlot && timeLeft[i] > 0) return true;
        return false;
    }

    // ---- Claiming and cancelling ---------------------------------------------------------------------------

    /// <summary>Pays a finished mission and empties its slot; a slot that is empty, odd or still running pays nothing.</summary>
    public void ClaimMission(int MissionSlot)
    {
        if (MissionSlot is < 0 or > 1 || !Holds(MissionSlot) || timeLeft[MissionSlot] > 0) return;
        world.CurrencyHandling.AddPearl(missionTotalReward[Port.missionInSlot[MissionSlot]]);
        ResetMissionState(MissionSlot);
    }

    public void OpenCancelPopup(int MissionSlot)
    {
        missionToBeCanceled = MissionSlot;
        cancelMissionPopupObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack(CancelMenuId);
    }

    public void CloseCancelPopup()
    {
        cancelMissionPopupObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack(CancelMenuId);
    }

    public void CancelMission(int MissionSlot)
    {
        CloseCancelPopup();
        if (MissionSlot is < 0 or > 1) return;
        ResetMissionState(MissionSlot);
    }

    public void ResetMissionState(int MissionSlot)
    {
        Port.missionInSlot[MissionSlot] = EmptySlot;
        SetTime(MissionSlot, 0);
        startMissionDescObj[MissionSlot]?.SetActive(true);
        missionActiveObj[MissionSlot]?.SetActive(false);
        ShipIndicators();
    }

    // ---- Flag, trade, souvenir shop ------------------------------------------------------------------------

    /// <summary>On exactly while a usable slot is free or holds a finished mission.</summary>
    public void ShipIndicators()
    {
        if (!MarinaIsUnlocked()) SetIndicator(false);
        else
        {
            for (var i = 0; i < missionMax && i < 2; i++)
            {
                if (timeLeft[i] <= 0)
                {
                    SetIndicator(true);
                    break;
                }
                SetIndicator(false);
            }
        }
        world.PortScript.AllIndicators();
    }

    public void SetIndicator(bool State)
    {
        shipIndicator = State;
        world.PortScript.SetTabMark(1, State);
    }

    /// <summary>The "10 Pearls" product: 10 vellbars for 10 pearls.</summary>
    public void BuyPearls()
    {
        var store = world.StoreScript.save;
        if (store.vellbars < vellbarTradeCost)
        {
            world.PortSeams.NeedVellbars(vellbarTradeCost - store.vellbars);
            return;
        }
        world.CurrencyHandling.RemoveVellbars(vellbarTradeCost);
        world.CurrencyHandling.AddPearl(pearlTradeQuantity);
        store.pearlsBought++;
    }

    public void OpenSouvenirShopMenu()
    {
        var seams = world.PortSeams;
        if (!seams.IslandIsUnlocked())
        {
            seams.VellmarIslandPopup();
            return;
        }
        world.PortScript.CloseMenu();
        seams.GoToIsland();
        seams.OpenSouvenirShop();
    }
}
