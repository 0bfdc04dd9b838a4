using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The language menu: twelve language buttons, a selection mark each and a confirmation box. At the first start
/// it opens during loading, and loading waits for <see cref="hasSelectedLanguageOnLoad"/>; later the splash
/// screen's and the settings' language buttons open it. A tap switches every text at once; confirming closes it.
/// </summary>
public sealed class LanguageMenuScript(GameWorld world)
{
    public const string path = "Canvas/languageMenu/background/";
    public const int languageCount = 12;

    /// <summary>The languages in button order, by the names the localisation knows them.</summary>
    public static readonly string[] languages =
    [
        "English", "German", "Chinese (Simplified)", "Chinese (Traditional)", "Portuguese (Brazil)", "Greek",
        "Russian", "Spanish", "French (France)", "Italian", "Polish", "Turkish",
    ];

    public GameObject? languageMenuObj;
    public readonly Button?[] languageButtons = new Button?[languageCount];
    public readonly GameObject?[] languageSelectedIcon = new GameObject?[languageCount];
    public readonly Text?[] languageNameText = new Text?[languageCount];
    public GameObject? confirmationBox;
    public Text? gameLanguageText;
    public Button? confirmLanguageButton;
    /// <summary>Index of the chosen language; 50 until one is chosen.</summary>
    public int languageNum = 50;
    /// <summary>Raised once a language is confirmed or found stored; the loading waits for it.</summary>
    public bool hasSelectedLanguageOnLoad;
    /// <summary>True only between <see cref="Load"/> and the opening it asks for, which then pushes no id.</summary>
    public bool openedOnLoad;

    private Localization Package => world.Engine.Localization;

    public void Initialize()
    {
        var engine = world.Engine;
        languageMenuObj = engine.Find("Canvas/languageMenu/background");
        languageMenuObj?.SetActive(false);
        for (var j = 0; j < languageCount; j++)
        {
            var button = engine.Find(path + "languageList/language" + j);
            languageButtons[j] = button?.GetComponent<Button>();
            var language = languages[j];
            languageButtons[j]?.AddListener(() => SetLanguage(language));
            languageSelectedIcon[j] = engine.Find(path + "languageList/language" + j + "/selectedIcon");
            languageSelectedIcon[j]?.SetActive(false);
            languageNameText[j] = engine.Find(path + "languageList/language" + j + "/languageName")?.GetComponent<Text>();
        }
        confirmationBox = engine.Find(path + "confirmationBox");
        confirmationBox?.SetActive(false);
        gameLanguageText = engine.Find(path + "confirmationBox/gameLanguageText")?.GetComponent<Text>();
        confirmLanguageButton = engine.Find(path + "confirmationBox/confirmLanguage")?.GetComponent<Button>();
        confirmLanguageButton?.AddListener(ConfirmLanguage);
    }

    /// <summary>Chooses, switches to and stores a language, then asks for confirmation.</summary>
    public void SetLanguage(string language)
    {
        foreach (var mark in languageSelectedIcon) mark?.SetActive(false);
        var index = ButtonOf(language);
        // A name that belongs to no button leaves everything as it was, rather than picking the last button.
        if (index < 0) return;
        languageNum = index;
        if (!Package.HasLanguage(languages[languageNum])) return;
        Package.SetLanguage(languages[languageNum]);
        world.SettingsScript.save.language = Package.CurrentLanguage;
        languageSelectedIcon[languageNum]?.SetActive(true);
        SetConfirmationBox();
    }

    /// <summary>
    /// The button of a language name: the exact name first, else the button whose language the localisation knows
    /// by that name. A stored name is the one the localisation reported, which may lack the region ("French").
    /// </summary>
    private int ButtonOf(string language)
    {
        var exact = Array.IndexOf(languages, language);
        if (exact >= 0) return exact;
        var known = Package.FindLanguage(language);
        if (known == null) return -1;
        for (var i = 0; i < languageCount; i++)
            if (Package.FindLanguage(languages[i]) == known) return i;
        return -1;
    }

    public void SetConfirmationBox()
    {
        if (gameLanguageText != null && languageNum is >= 0 and < languageCount)
            gameLanguageText.Content = languageNameText[languageNum]?.Content ?? languages[languageNum];
        confirmationBox?.SetActive(true);
    }

    public bool HasSelectedLanguage() => !string.IsNullOrEmpty(world.SettingsScript.save.language);

    public void ConfirmLanguage()
    {
        hasSelectedLanguageOnLoad = true;
        CloseMenu();
    }

    public void OpenMenu()
    {
        confirmationBox?.SetActive(false);
        languageMenuObj?.SetActive(true);
        if (!openedOnLoad) world.NavigationControlScript.AddToMenuStack((int)OpenedName.LanguageMenu);
        openedOnLoad = false;
    }

    public void CloseMenu()
    {
        languageMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.LanguageMenu);
        openedOnLoad = false;
    }

    /// <summary>After a save was applied or a new game set up: apply the stored language, or ask for one.</summary>
    public void Load()
    {
        if (!HasSelectedLanguage())
        {
            hasSelectedLanguageOnLoad = false;
            openedOnLoad = true;
            OpenMenu();
            return;
        }
        SetLanguage(world.SettingsScript.save.language);
        hasSelectedLanguageOnLoad = true;
    }
}
