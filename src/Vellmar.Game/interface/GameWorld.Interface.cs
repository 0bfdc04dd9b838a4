namespace Vellmar.Game;

public sealed partial class GameWorld
{
    /// <summary>The popups' and settings' calls into features that join later; made before any Create hook runs.</summary>
    public PopupSeams PopupSeams { get; } = new();
    public InfoScript InfoScript { get; private set; } = null!;
    public GameTooltips GameTooltips { get; private set; } = null!;

    partial void CreateInterface()
    {
        InfoScript = new InfoScript(this);
        GameTooltips = new GameTooltips(this);

        var splash = SplashSeams;
        splash.ToggleMusic = m => SettingsScript.ToggleMusic(m);
        splash.EnableDisableInstantSave = () => SettingsScript.EnableDisableInstantSave();
        splash.SetLoginButtons = () => SettingsScript.SetLoginButtons();
        splash.SetLogoutButtons = () => SettingsScript.SetLogoutButtons();
        Seams.SetSettingsSystem = (browser, windows, mac) =>
        {
            var s = SettingsScript.save;
            s.browser = browser ?? "";
            if (windows) s.windows = "true";
            if (mac) s.mac = "true";
        };
        Seams.HideCursorModeOption = () => SettingsScript.cursorModeObj?.SetActive(false);

        var open = EconomyHooks.menuOpeners;
        open["settings"] = () => SettingsScript.OpenMenu();
        // Locked buildings show their hint; an unlocked one opens once its menu is in the game.
        open["port"] = () =>
        {
            if (CityScript.save.cityMaxLevel < CharacterScript.portLevelUnlock) PopUpsScript.PortPopUp(0);
            else if (!LabBought()) PopUpsScript.PortPopUp(1);
        };
        open["airport"] = () =>
        {
            if (CityScript.save.cityMaxLevel < CharacterScript.airportLevelUnlock) PopUpsScript.AirportPopUp(0);
            else if (!LabBought()) PopUpsScript.AirportPopUp(1);
        };
        open["atomicLab"] = () =>
        {
            if (CharacterScript.business[9].businessTotal < CharacterScript.atomicLabReqUnlock) PopUpsScript.AtomicLabPopUp();
        };
        open["office"] = () =>
        {
            if (!LabBought() && StatisticsScript.save.managersBought <= 0 && !(OfficeScript.save.bankAccount > 0))
                PopUpsScript.OfficePopUp();
        };
        open["events"] = () =>
        {
            if (!EventsUnlocked()) PopUpsScript.EventsPopUp();
            else if (Seams.PlayingAsGuest() && !BuildSettings.PlayingOnMobile()) PopUpsScript.RequiresAccountPopup();
        };
        open["island"] = () =>
        {
            if (!IslandUnlocked()) PopUpsScript.VellmarIslandPopup();
        };
    }

    private bool LabBought() => CharacterScript.business[9].save.businessBought > 0;

    /// <summary>Events open from city level 5, or at once with the first-time-buyer offer.</summary>
    public bool EventsUnlocked() =>
        CityScript.save.cityMaxLevel >= CharacterScript.eventsReqUnlock || StoreScript.save.firstTimeBuyPurchased == 1;

    /// <summary>The island opens at city level 30.</summary>
    public bool IslandUnlocked() => CityScript.save.cityMaxLevel >= CharacterScript.islandLevelUnlock;
}
