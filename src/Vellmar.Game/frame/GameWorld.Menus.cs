using Vellmar.Engine;

namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public NavigationControlScript NavigationControlScript { get; private set; } = null!;
    public LanguageMenuScript LanguageMenuScript { get; private set; } = null!;
    public SpritesScript SpritesScript { get; private set; } = null!;
    public FontsScript FontsScript { get; private set; } = null!;
    public SettingsScript SettingsScript { get; private set; } = null!;
    public PopUpsScript PopUpsScript { get; private set; } = null!;
    /// <summary>The live keyboard language switch, or null.</summary>
    public LocalizationLanguageController? LanguageControllerInstance { get; internal set; }

    partial void CreateMenus()
    {
        NavigationControlScript = new NavigationControlScript(this);
        LanguageMenuScript = new LanguageMenuScript(this);
        SpritesScript = new SpritesScript(this);
        FontsScript = new FontsScript(this);
        SettingsScript = new SettingsScript(this);
        PopUpsScript = new PopUpsScript(this);
        Seams.LanguageMenuLoad = LanguageMenuScript.Load;
        Seams.HasSelectedLanguageOnLoad = () => LanguageMenuScript.hasSelectedLanguageOnLoad;
        Seams.GetAllowCursorChange = () => SettingsScript.allowCursorChange;
        Seams.AllowCursorChange = () => SettingsScript.allowCursorChange = true;
        Engine.Scenes.SceneLoaded += AttachMenuBehaviours;
    }

    /// <summary>
    /// The scene's own helpers: the F1/F2 language switch, and the cursor swap on every control of the main scene.
    /// The back key is handled by the central tick, which runs while loading too.
    /// </summary>
    private void AttachMenuBehaviours(string scene)
    {
        Engine.Scenes.Ensure("scripts/languageController").AddComponent(new LocalizationLanguageController(this));
        if (scene != MainSceneName) return;
        var canvas = Engine.Find("Canvas");
        if (canvas != null) AttachCursors(canvas);
    }

    private void AttachCursors(GameObject o)
    {
        if (o.GetComponent<Button>() != null && o.GetComponent<CursorManager>() == null) o.AddComponent(new CursorManager(this));
        foreach (var child in o.Children) AttachCursors(child);
    }
}
