/*
 * Runs the language menu inside a full MenuWorld and checks that its objects, its fields, the
 * saved language and the engine's current language end up agreeing. Each test builds its own world
 * and goes in by one of three doors: Load, as at start-up, a screen's button, or the F1 and F2
 * keys. Load either applies the saved language at once or opens the menu and waits. A tap switches
 * and saves the language, and only the confirm button then raises hasSelectedLanguageOnLoad and
 * closes the menu. The last tests cover fonts and the term tables.
 */
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Menus;

public class LanguageMenuTests
{
    public const string Menu = "Canvas/languageMenu/background";
    private const string Title = Menu + "/title";

    /// <summary>
    /// Asserts on the result of Press, so a tap that isn't taken fails here and not in some later
    /// check.
    /// </summary>
    private static void TapLanguage(MenuWorld w, int j) =>
        Assert.True(w.Engine.Find($"{Menu}/languageList/language{j}")!.GetComponent<Button>()!.Press());

    /// <summary>
    /// Reads the icon's own flag, because the mark is also checked after a Load that never opens
    /// the menu. MenuWorld.Active looks at the whole parent chain and would answer false for an
    /// icon inside a closed menu.
    /// </summary>
    private static bool Marked(MenuWorld w, int j) => w.Engine.Find($"{Menu}/languageList/language{j}/selectedIcon")!.ActiveSelf;

    [Fact]
    public void FirstStartWaitsForAConfirmedLanguageWithoutPushingAnId()
    {
        var w = new MenuWorld();
        w.LanguageMenu.Load();
        Assert.True(w.Active(Menu));
        Assert.False(w.Active(Menu + "/confirmationBox"));
        Assert.False(w.LanguageMenu.hasSelectedLanguageOnLoad);
        // Load opens the menu without an id on the stack, so the back key has nothing to close it
        // by and the choice can't be skipped.
        Assert.Empty(w.Navigation.menuStack);

        TapLanguage(w, 1);
        // Thirty frames pass so that a wait which ended by itself after the tap would show in the
        // flag below.
        w.Host.RunFrames(30);
        // The text switches on the tap, before confirming; the loading keeps waiting.
        Assert.Equal("German", w.Engine.Localization.CurrentLanguage);
        Assert.Equal("Wähle deine Sprache", w.Engine.Find(Title)!.GetComponent<Text>()!.Content);
        Assert.Equal("German", w.World.SettingsScript.save.language);
        Assert.True(Marked(w, 1));
        Assert.Equal("Deutsch", w.Engine.Find(Menu + "/confirmationBox/gameLanguageText")!.GetComponent<Text>()!.Content);
        Assert.False(w.LanguageMenu.hasSelectedLanguageOnLoad);

        Assert.True(w.Engine.Find(Menu + "/confirmationBox/confirmLanguage")!.GetComponent<Button>()!.Press());
        Assert.True(w.LanguageMenu.hasSelectedLanguageOnLoad);
        Assert.False(w.Active(Menu));
    }

    [Theory]
    [InlineData(SplashScreenScript.path + "connectionCompleteBg/languagesButton")]
    [InlineData(SettingsScript.path + "general/languagesButton")]
    public void OpenedFromAScreenItPushesItsIdAndConfirmingClosesItAndRaisesTheFlag(string button)
    {
        var w = new MenuWorld();
        // Lowered first, so that the True asserted at the end can only come from this
        // confirmation.
        w.LanguageMenu.hasSelectedLanguageOnLoad = false;
        // The screen that holds the button is showing, as when the player reaches it.
        for (var o = w.Engine.Find(button); o != null; o = o.Parent) o.SetActive(true);
        Assert.True(w.Engine.Find(button)!.GetComponent<Button>()!.Press());
        Assert.True(w.Active(Menu));
        Assert.False(w.Active(Menu + "/confirmationBox"));
        Assert.Equal([(int)OpenedName.LanguageMenu], w.Navigation.menuStack);
        TapLanguage(w, 8);
        Assert.Equal("French (France)", w.World.SettingsScript.save.language);
        Assert.True(w.Active(Menu + "/confirmationBox"));
        Assert.True(w.Engine.Find(Menu + "/confirmationBox/confirmLanguage")!.GetComponent<Button>()!.Press());
        Assert.True(w.LanguageMenu.hasSelectedLanguageOnLoad);
        Assert.False(w.Active(Menu));
        // Confirming has to take the id off again. Left behind, it would stay the top entry, and
        // the next back key would go to a menu that is already closed.
        Assert.Empty(w.Navigation.menuStack);
    }

    [Fact]
    public void TheSecondTapWinsAndClearsTheFirstMark()
    {
        var w = new MenuWorld();
        w.LanguageMenu.Load();
        TapLanguage(w, 6);
        TapLanguage(w, 9);
        Assert.False(Marked(w, 6));
        Assert.True(Marked(w, 9));
        // The index follows the newest tap: button 9 is Italian, the name that is saved as well.
        Assert.Equal(9, w.LanguageMenu.languageNum);
        Assert.Equal("Italian", w.World.SettingsScript.save.language);
    }

    [Fact]
    public void AStoredLanguageIsAppliedAtLoadWithoutTheMenu()
    {
        var w = new MenuWorld();
        // Spanish is entry 7, so Load can set the language and raise the flag in the same call,
        // with no tap or confirmation.
        w.World.SettingsScript.save.language = "Spanish";
        w.LanguageMenu.Load();
        Assert.False(w.Active(Menu));
        Assert.True(w.LanguageMenu.hasSelectedLanguageOnLoad);
        Assert.Equal("Spanish", w.Engine.Localization.CurrentLanguage);
        Assert.Equal(7, w.LanguageMenu.languageNum);
    }

    [Fact]
    public void ALanguageThePackageLacksChangesNothingButTheMarks()
    {
        var w = new MenuWorld();
        // Registers Polish, the language of button 10, as disabled, so the second tap below asks
        // for something that can't be switched to.
        w.Engine.Localization.AddLanguage("Polish", new Dictionary<string, string>(), enabled: false);
        w.LanguageMenu.Load();
        TapLanguage(w, 5);
        TapLanguage(w, 10);
        Assert.Equal("Greek", w.Engine.Localization.CurrentLanguage);
        Assert.Equal("Greek", w.World.SettingsScript.save.language);
        // The refused tap has already taken the mark off button 5 and puts none on button 10,
        // while the current and saved language both stay Greek.
        Assert.All(Enumerable.Range(0, 12), j => Assert.False(Marked(w, j)));
        // The box of the earlier tap stays, with that language's name.
        Assert.True(w.Active(Menu + "/confirmationBox"));
        Assert.Equal("Ελληνικά", w.Engine.Find(Menu + "/confirmationBox/gameLanguageText")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void AStoredLanguageThePackageLacksLetsLoadingGoOnUnchanged()
    {
        var w = new MenuWorld();
        w.Engine.Localization.AddLanguage("Turkish", new Dictionary<string, string>(), enabled: false);
        w.World.SettingsScript.save.language = "Turkish";
        w.LanguageMenu.Load();
        Assert.True(w.LanguageMenu.hasSelectedLanguageOnLoad);
        Assert.Equal("English", w.Engine.Localization.CurrentLanguage);
        // The saved choice must survive a start in which it can't be applied; here the game runs
        // in English and the save still says Turkish.
        Assert.Equal("Turkish", w.World.SettingsScript.save.language);
        Assert.False(w.Active(Menu));
    }

    [Fact]
    public void AStoredNameWithoutItsRegionFindsItsOwnButtonNotTheLast()
    {
        var w = new MenuWorld();
        var loc = w.Engine.Localization;
        // A package that knows French only by its bare name, as it then reports and stores it.
        loc.AddLanguage("French (France)", new Dictionary<string, string>(), enabled: false);
        loc.AddLanguage("French", new Dictionary<string, string> { ["Confirm"] = "Confirmer" });
        w.World.SettingsScript.save.language = "French";
        w.LanguageMenu.Load();
        // The saved "French" isn't equal to the menu's "French (France)", yet it has to lead to
        // that entry, 8. Index 11 is checked below because a search that ran on to the end of the
        // list would mark it.
        Assert.Equal(8, w.LanguageMenu.languageNum);
        Assert.Equal("French", loc.CurrentLanguage);
        Assert.True(Marked(w, 8));
        Assert.False(Marked(w, 11));
    }

    [Fact]
    public void AStoredNameOfNoButtonLeavesTheLanguageAsItIs()
    {
        var w = new MenuWorld();
        w.World.SettingsScript.save.language = "Klingon";
        w.LanguageMenu.Load();
        // 50 lies outside the button indexes 0 to 11, so it can't be mistaken for a choice.
        // Loading still goes on, because the flag is raised.
        Assert.Equal(50, w.LanguageMenu.languageNum);
        Assert.Equal("English", w.Engine.Localization.CurrentLanguage);
        Assert.True(w.LanguageMenu.hasSelectedLanguageOnLoad);
        Assert.All(Enumerable.Range(0, 12), j => Assert.False(Marked(w, j)));
    }

    [Fact]
    public void F1AndF2SwitchWithoutStoringAndGreekWinsWhenBothArePressed()
    {
        var w = new MenuWorld();
        w.World.SettingsScript.save.language = "German";
        w.Tap(Key.F2);
        Assert.Equal("Greek", w.Engine.Localization.CurrentLanguage);
        w.Tap(Key.F1);
        Assert.Equal("English", w.Engine.Localization.CurrentLanguage);
        // Both keys go down before a single frame runs, so they are seen together. F1 is pressed
        // last and the current language is English, so Greek can only come from F2 taking
        // precedence.
        w.Engine.Keyboard.Press(Key.F2);
        w.Engine.Keyboard.Press(Key.F1);
        w.Host.RunFrame();
        Assert.Equal("Greek", w.Engine.Localization.CurrentLanguage);
        Assert.Equal("German", w.World.SettingsScript.save.language);
        // Neither the key switches nor the MenuWorld constructor touch the index: without Load or
        // a tap it keeps 50, even with German saved.
        Assert.Equal(50, w.LanguageMenu.languageNum);
    }

    [Fact]
    public void OnlyOneKeyboardSwitchIsLive()
    {
        var w = new MenuWorld();
        var first = w.World.LanguageControllerInstance;
        Assert.NotNull(first);
        var extra = w.Engine.Scenes.Ensure("scripts/second");
        extra.AddComponent(new LocalizationLanguageController(w.World));
        w.Host.RunFrames(2);
        Assert.Same(first, w.World.LanguageControllerInstance);
        // The duplicate takes its whole object with it, not just the component, so nothing else
        // should share an object with a second controller.
        Assert.True(extra.IsDestroyed);
    }

    [Theory]
    [InlineData("Chinese (Simplified)", "NotoSansSC-Black", "NotoSansSC-Bold")]
    [InlineData("Chinese (Traditional)", "NotoSansTC-Black", "NotoSansTC-Bold")]
    [InlineData("Russian", "Lato-Black", "Lato-Black")]
    [InlineData("Polish", "LuckiestGuy", "Lato-Black")]
    public void FontTermsPickTheFaceOfTheLanguage(string language, string displayFont, string bodyFont)
    {
        var w = new MenuWorld();
        var title = w.Engine.Find(Title)!.GetComponent<Text>()!;
        var label = w.Engine.Find(Menu + "/confirmationBox/label")!.GetComponent<Text>()!;
        Assert.True(w.Engine.Localization.SetLanguage(language));
        Assert.Equal(displayFont, title.Font);
        Assert.Equal(bodyFont, label.Font);
        // Going back to English shows that a face is chosen anew at each switch. Russian, for
        // instance, turns the title from LuckiestGuy to Lato-Black, and this must undo it.
        w.Engine.Localization.SetLanguage("English");
        Assert.Equal("LuckiestGuy", title.Font);
        Assert.Equal("Lato-Black", label.Font);
    }

    [Fact]
    public void EveryLanguageOfTheMenuHasATableWithEveryEnglishTerm()
    {
        var loc = new MenuWorld().Engine.Localization;
        var english = TermKeys("English.json");
        // Only files directly in the terms folder are read, not those in its subfolders. Except
        // leaves the English terms a table lacks, so extra terms in a translation pass.
        foreach (var file in Directory.GetFiles(Path.Combine(AssetPaths.Root, "terms"), "*.json"))
            Assert.Empty(english.Except(TermKeys(Path.GetFileName(file))));
        // Each menu name must resolve to exactly itself. A near match, such as a name without its
        // region, would fail here.
        Assert.All(LanguageMenuScript.languages, l => Assert.Equal(l, loc.FindLanguage(l)));
    }

    private static HashSet<string> TermKeys(string file)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AssetPaths.Root, "terms", file)));
        // The set is filled before the method returns, because the document is disposed then and a
        // lazy query over it would throw when read later.
        return doc.RootElement.GetProperty("terms").EnumerateObject().Select(p => p.Name).ToHashSet();
    }
}
