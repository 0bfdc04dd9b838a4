using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// What the player sees of saving: a short "SAVING" text each time progress goes to the servers, and the
/// cloud-blocked icons on the city and island main screens while no server took the last save (or a guest plays).
/// </summary>
public sealed class SaveVisualScript(GameWorld world)
{
    public const string CloudSavingPath = "Canvas/cloudSaving/cloudSavingBg";
    public const string SavingTextPath = "Canvas/cloudSaving/cloudSavingBg/savingText";
    public const string CloudBlockedPath = "Canvas/mainScreen/bg/cloudBlocked";
    public const string IslandCloudBlockedPath = "Canvas/islandGame/islandMainScreen/cloudBlocked";

    public GameObject? cloudSavingObj;
    public Text? cloudSavingText;
    public GameObject? cloudBlockedObj;
    public Button? cloudBlockedButton;
    public GameObject? islandCloudBlockedObj;
    public Button? islandCloudBlockedButton;
    /// <summary>{main, backup} reachable on their last save; both true before any save.</summary>
    public readonly bool[] serverState = [true, true];

    public void Initialize()
    {
        var e = world.Engine;
        cloudSavingObj = e.Find(CloudSavingPath);
        cloudSavingText = e.Find(SavingTextPath)?.GetComponent<Text>();
        cloudBlockedObj = e.Find(CloudBlockedPath);
        cloudBlockedButton = cloudBlockedObj?.GetComponent<Button>();
        islandCloudBlockedObj = e.Find(IslandCloudBlockedPath);
        islandCloudBlockedButton = islandCloudBlockedObj?.GetComponent<Button>();
        // Without a backup server the icons follow the main server alone, also before the first save to both.
        if (string.IsNullOrEmpty(world.GameInitialize.saveLoad.serverUrl[1])) serverState[1] = false;
        cloudSavingObj?.SetActive(false);
        cloudBlockedObj?.SetActive(false);
        islandCloudBlockedObj?.SetActive(false);
        // The popup shows its guest or its account side by itself.
        cloudBlockedButton?.AddListener(() => world.PopUpsScript.ServerBlockedPopup());
        islandCloudBlockedButton?.AddListener(() => world.PopUpsScript.ServerBlockedPopup());
    }

    public void StartSavingVisual()
    {
        if (cloudSavingObj == null) return;
        cloudSavingObj.AddComponent(new SavingTextScript(world, this));
        // The first frame shows the plain text; the translated one follows from the task's first tick.
        Ui.SetText(cloudSavingText, "SAVING.");
        cloudSavingObj.SetActive(true);
    }

    public void ServerAccessibility(int ServerNum, bool State)
    {
        if (ServerNum is < 0 or > 1) return;
        serverState[ServerNum] = State;
        ShowIcons(!serverState[0] && !serverState[1]);
    }

    public void GuestCloudAccess() => ShowIcons(world.Seams.PlayingAsGuest());

    /// <summary>Whether the icons show now.</summary>
    public bool IconsShown => cloudBlockedObj?.ActiveSelf ?? (!serverState[0] && !serverState[1]);

    private void ShowIcons(bool show)
    {
        cloudBlockedObj?.SetActive(show);
        islandCloudBlockedObj?.SetActive(show);
    }

    /// <summary>
    /// The text of one save, on frame time (the game's own step may stand still): one dot more every half second,
    /// gone after two seconds. It ticks only while the indicator shows.
    /// </summary>
    public sealed class SavingTextScript(GameWorld world, SaveVisualScript visual) : TaskBehaviour
    {
        public float textTime;

        protected override bool Tick()
        {
            textTime += Engine.Time.UnscaledDeltaTime;
            if (textTime >= 2f)
            {
                visual.cloudSavingObj?.SetActive(false);
                return false;
            }
            var dots = textTime < 0.5f ? "." : textTime < 1f ? ".." : textTime < 1.5f ? "..." : "....";
            Ui.SetText(visual.cloudSavingText, world.Translations.Translate("SAVING") + dots);
            return true;
        }
    }
}
