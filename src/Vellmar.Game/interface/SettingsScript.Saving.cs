using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>The instant save with its one-minute cooldown, the guest's blocked save button, and save and exit.</summary>
public sealed partial class SettingsScript
{
    public float saveCooldown = 60f;
    public float saveCooldownTimePassed;
    /// <summary>What the cooldown text shows now, in its own steps (tenths below 20 s, else seconds).</summary>
    private long shownCooldownStep = long.MinValue;

    public GameObject? saveButtonObj, saveCooldownObj, guestBlockedSaveObj, saveExitButtonObj;
    public Text? savecooldownText;

    private void InitializeInstantSave()
    {
        saveButtonObj = At.Find("general/instantSave/save");
        saveButtonObj?.GetComponent<Button>()?.AddListener(InstantSave);
        saveCooldownObj = At.Find("general/instantSave/saveCd");
        saveCooldownObj?.SetActive(false);
        savecooldownText = At.Get<Text>("general/instantSave/saveCd/saveCdTime");
        guestBlockedSaveObj = At.Find("general/instantSave/guestBlockedSave");
        guestBlockedSaveObj?.GetComponent<Button>()?.AddListener(() => world.PopUpsScript.ServerBlockedPopup());
        guestBlockedSaveObj?.SetActive(true);
    }

    private void InitializeSaveExit()
    {
        saveExitButtonObj = At.Find("saveExit");
        saveExitButtonObj?.GetComponent<Button>()?.AddListener(() => world.PopUpsScript.SaveAndExitPopup());
        saveExitButtonObj?.SetActive(world.BuildSettings.IsSteam || world.BuildSettings.PlayingOnMobile());
    }

    /// <summary>Saves to the device and both servers now and starts the one-minute cooldown.</summary>
    public void InstantSave()
    {
        world.GameInitialize.saveLoad.Save(3);
        world.Seams.StartSavingVisual();
        Ui.SetText(savecooldownText, world.NumberFormat.TimeFormat(saveCooldown));
        shownCooldownStep = long.MinValue;
        saveButtonObj?.SetActive(false);
        saveCooldownObj?.SetActive(true);
    }

    /// <summary>A guest sees only the blocked button, a signed-in player only the save button.</summary>
    public void EnableDisableInstantSave()
    {
        var guest = world.Seams.PlayingAsGuest();
        guestBlockedSaveObj?.SetActive(guest);
        saveButtonObj?.SetActive(!guest);
    }

    /// <summary>Counts the cooldown in game time; the save button returns once it is strictly over.</summary>
    public void SaveCooldownTick()
    {
        if (saveCooldownObj is not { ActiveSelf: true }) return;
        saveCooldownTimePassed += world.GameUpdates.centralTime;
        // The text changes a few times a second at most: write it only then, so a frame makes no new string.
        // The cooldown ends in a step that passes its end: that step shows zero.
        var left = Math.Max(0, saveCooldown - saveCooldownTimePassed);
        var step = left < 20.1f ? (long)MathF.Floor(left * 10) : (long)MathF.Floor(left);
        if (step != shownCooldownStep)
        {
            shownCooldownStep = step;
            Ui.SetText(savecooldownText, world.NumberFormat.TimeFormat(left));
        }
        if (saveCooldownTimePassed > saveCooldown)
        {
            saveCooldownTimePassed = 0f;
            saveButtonObj?.SetActive(true);
            saveCooldownObj?.SetActive(false);
        }
    }

    /// <summary>
    /// Saves everywhere, shows the goodbye notice and quits. It waits at least 4 s, and beyond that until the
    /// server saves have answered, but never more than 15 s, so a progress the player asked to keep is not cut
    /// off by the quit and a silent server cannot keep the game open. Real frame time is counted: a stopped game
    /// (time scale near 0) must still close.
    /// </summary>
    public sealed class SaveExit(GameWorld world) : TaskBehaviour
    {
        public float timePassed;
        public float timeForCloseGame = 4f;
        public float longestWait = 15f;

        public override void Start()
        {
            // Before loading has finished the records are still fresh ones: saving them would overwrite the
            // stored progress.
            if (world.GameLoading.finishLoading)
            {
                world.GameInitialize.saveLoad.Save(3);
                world.Seams.StartSavingVisual();
            }
            world.PopUpsScript.ExitGameConfirmedPopup();
        }

        protected override bool Tick()
        {
            timePassed += Engine.Time.UnscaledDeltaTime;
            if (timePassed < timeForCloseGame) return true;
            if (timePassed < longestWait && !world.PopupSeams.ServerSavesAnswered()) return true;
            Engine.Application.Quit();
            return false;
        }
    }
}
