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
        GameLoading.LeftTheGame += () => GameTooltips.lastEnabledObj = null;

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

        var hooks = EconomyHooks;
        hooks.RegisterMenu("settings", () => SettingsScript.OpenMenu());
        // Locked buildings show their hint; an unlocked one opens once its menu is in the game (which then
        // registers its own opener over these).
        hooks.RegisterMenu("airport", () =>
        {
            if (CityScript.save.cityMaxLevel < CharacterScript.airportLevelUnlock) PopUpsScript.AirportPopUp(0);
            else if (!LabBought()) PopUpsScript.AirportPopUp(1);
        });
        hooks.RegisterMenu("atomicLab", () =>
        {
            if (CharacterScript.business[9].businessTotal < CharacterScript.atomicLabReqUnlock) PopUpsScript.AtomicLabPopUp();
        });
        hooks.RegisterMenu("events", () =>
        {
            if (!EventsMainScript.EventIsUnlocked()) PopUpsScript.EventsPopUp();
            else if (Seams.PlayingAsGuest() && !BuildSettings.PlayingOnMobile()) PopUpsScript.RequiresAccountPopup();
        });
        hooks.RegisterMenu("island", () =>
        {
            if (!IslandMainScript.IslandIsUnlocked()) PopUpsScript.VellmarIslandPopup();
        });
    }

    /// <summary>
    /// The buildings that landed before the popups reach them through seams of their own; point those here. Runs
    /// as the popups are bound, before any button can call them.
    /// </summary>
    internal void PointNeighbourSeamsAtPopups()
    {
        var office = OfficeScript.Seams;
        office.OfficePopUp = () => PopUpsScript.OfficePopUp();
        office.OutOfSkipResetPopup = () => PopUpsScript.OutOfSkipResetPopup();
        office.CloseOfficeTooltips = () => GameTooltips.CloseOfficeTooltips();
        var port = PortSeams;
        port.PortPopUp = c => PopUpsScript.PortPopUp(c);
        port.ShipMissionsPopUp = () => PopUpsScript.ShipMissionsPopUp();
        port.MarinaPopUp = () => PopUpsScript.MarinaPopUp();
        port.AquariumPopUp = () => PopUpsScript.AquariumPopUp();
        port.VellmarIslandPopup = () => PopUpsScript.VellmarIslandPopup();
    }

    private bool LabBought() => CharacterScript.business[9].save.businessBought > 0;
}
