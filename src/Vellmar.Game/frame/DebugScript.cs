using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Tools the debug builds can show over the game: a panel to load from and save to the main game server by
/// hand, a switch for the resource part of payouts, two buttons that play a web portal's sign-in answers; the
/// phone debug builds' on-screen diagnostic text; and the short payouts used when the real ones are switched off.
/// </summary>
public sealed class DebugScript(GameWorld world)
{
    public const string panelPath = "Canvas/debug";

    public GameObject? debugMainObj;
    public Button? loadServerButton, saveServerButton, resourcesOn;
    public Text? resourcesOnText;
    public Button? simulatePlatformGuestButton, simulatePlatformAccountButton;
    public ManualServer? manualServer;
    public GameObject? debugTextObj;
    public Text? debugText;
    /// <summary>While on, a city payout also pays the five resources.</summary>
    public bool resourceOn = true;

    private BuildSettings Build => world.BuildSettings;

    public void InitializeDebugMode()
    {
        var e = world.Engine;
        debugMainObj = e.Find(panelPath);
        if (Build.hideDebugObjects)
        {
            debugMainObj?.SetActive(false);
            return;
        }
        debugMainObj?.SetActive(true);
        var at = new ScenePath(e, panelPath + "/");
        loadServerButton = at.Get<Button>("load");
        saveServerButton = at.Get<Button>("save");
        resourcesOn = at.Get<Button>("resourcesOn");
        resourcesOnText = at.Get<Text>("resourcesOn/desc");
        simulatePlatformGuestButton = at.Get<Button>("simulatePlatformGuest");
        simulatePlatformAccountButton = at.Get<Button>("simulatePlatformAccount");
        simulatePlatformGuestButton?.GameObject.SetActive(false);
        simulatePlatformAccountButton?.GameObject.SetActive(false);

        var logic = e.Find(GameInitialize.LogicObjectPath) ?? e.Scenes.Ensure(GameInitialize.LogicObjectPath);
        manualServer = logic.AddComponent(new ManualServer(world));

        loadServerButton?.AddListener(manualServer.ManualLoad);
        saveServerButton?.AddListener(manualServer.ManualSave);
        resourcesOn?.AddListener(ChangeResourceMode);
        simulatePlatformGuestButton?.AddListener(SimulatePlatformGuest);
        simulatePlatformAccountButton?.AddListener(SimulatePlatformAccount);
    }

    private bool DebugTextShown => Build.DebuggingOnMobile() && !Build.hideDebugMobileObjects;

    public void DebugMobileDevices()
    {
        if (!DebugTextShown) return;
        var canvas = world.Engine.Find("Canvas") ?? world.Engine.Scenes.Ensure("Canvas");
        debugTextObj = canvas.CreateChild("debugText");
        debugTextObj.Rect.SizeDelta = new System.Numerics.Vector2(500, 920);
        // The screen's y axis grows downwards: 80 units below the centre.
        debugTextObj.Rect.AnchoredPosition = new System.Numerics.Vector2(-700, 80);
        debugText = debugTextObj.AddComponent<Text>();
        debugText.Font = "Lato-Black";
        debugText.FontSize = 30;
        debugText.Color = Color.White;
        debugText.RaycastTarget = false;
        debugText.OutlineColor = Color.Black;
    }

    /// <summary>Adds a diagnostic message to the phone debug text; nothing where that text is suppressed.</summary>
    public void AppendDebugText(string text)
    {
        if (!DebugTextShown || debugText == null) return;
        debugText.Content = debugText.Content + text + " | ";
    }

    public void ChangeResourceMode()
    {
        resourceOn = !resourceOn;
        Ui.SetText(resourcesOnText, resourceOn ? "ON" : "OFF");
    }

    /// <summary>A portal's answer for a visitor without an account (user id "0").</summary>
    public void SimulatePlatformGuest()
    {
        simulatePlatformGuestButton?.GameObject.SetActive(false);
        simulatePlatformAccountButton?.GameObject.SetActive(true);
        if (Build.IsKongregate) Build.kongregateApi?.OnKongregateAPILoaded("0|0|0");
        else if (Build.IsArmorGames) Build.armorGamesApi?.OnArmorGamesAPILoaded("0|0|0");
    }

    /// <summary>
    /// The portal's answer for the configured debug account. The account comes from the settings and is handed
    /// to the back-end only: it is never logged or shown.
    /// </summary>
    public void SimulatePlatformAccount()
    {
        simulatePlatformAccountButton?.GameObject.SetActive(false);
        if (Build.IsKongregate) Build.kongregateApi?.OnKongregateUserInfo(Text(world.Config.DebugKongregate));
        else if (Build.IsArmorGames) Build.armorGamesApi?.OnArmorGamesUserInfo(Text(world.Config.DebugArmorGames));
    }

    private static string Text(Identity id) => id.userId + "|" + id.username + "|" + id.gameAuthToken;

    /// <summary>Custom values for a debug load; there are none.</summary>
    public void SetCustomValues() { }

    /// <summary>Four short payouts in place of the real ones.</summary>
    public void CustomPayoutValues()
    {
        var p = world.StoreScript.payout;
        p[0] = new Payout(0, 600, "10 minutes", "10 minutes");
        p[1] = new Payout(0, 1200, "20 minutes", "20 minutes");
        p[2] = new Payout(10, 1800, "30 minutes", "30 minutes");
        p[3] = new Payout(25, 3600, "60 minutes", "60 minutes");
    }

    /// <summary>Runs the manual server requests of the debug panel.</summary>
    public sealed class ManualServer(GameWorld world) : Behaviour
    {
        /// <summary>
        /// Stops the tick and loads the main server's save as after Play. A load that brings no save back (no
        /// answer, an error, an unreadable save) gives the tick back to the game as it was, instead of leaving
        /// it stopped for good.
        /// </summary>
        public void ManualLoad()
        {
            var loading = world.GameLoading;
            var wasLoaded = loading.finishLoading;
            loading.finishLoading = false;
            world.Seams.ResetLoadingVariables();
            StartRoutine(Load(wasLoaded));
        }

        private IEnumerator<object?> Load(bool wasLoaded)
        {
            var request = world.Seams.LoadingJsonsMainServer(1);
            if (request != null) yield return request;
            if (world.Seams.MainServerLoadSucceeded()) yield break;
            world.GameLoading.finishLoading = wasLoaded;
            Engine.Log.Warn("manual load: no save from the main server; the game goes on as it was");
        }

        public void ManualSave()
        {
            Engine.Log.Info("save");
            world.GameInitialize.saveLoad.Save(0);
        }
    }
}
