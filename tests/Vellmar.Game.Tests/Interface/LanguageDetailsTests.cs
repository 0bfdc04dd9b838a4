/*
 * Checks the exact wording shown in each language. Each case builds a fresh MenuWorld, sets the
 * language through its LanguageMenu and only then reads a text, since the language decides the
 * result. One theory finds a Text component by its scene path and reads the span it shows; the
 * other asks IslandMilestones for a condition sentence directly.
 */
using Vellmar.Engine;
using Vellmar.Game.Tests.Menus;

namespace Vellmar.Game.Tests.Interface;

/// <summary>Capitals and counts as each language writes them.</summary>
public class LanguageDetailsTests
{
    private const string Splash = SplashScreenScript.path + "connectionCompleteBg/";

    [Theory]
    [InlineData("Turkish", Splash + "languagesButton/text", "DİL")]
    [InlineData("Turkish", Splash + "playMutedButton/text", "SESSİZ OYNA")]
    [InlineData("English", Splash + "playMutedButton/text", "PLAY MUTED")]
    [InlineData("Turkish", LanguageMenuTests.Menu + "/title", "DİLİNİ SEÇ")]
    public void TitleFontTextsAreInTheLanguagesCapitals(string language, string path, string shown)
    {
        var w = new MenuWorld();
        w.LanguageMenu.SetLanguage(language);
        var text = w.Engine.Find(path)!.GetComponent<Text>()!;
        Assert.Equal(shown, text.ShownSpan.ToString());
    }

    /// <summary>
    /// Russian chooses the noun by the last digits, so 21 takes доску just as 1 does, while 3 and 5
    /// take кампании and кампаний. In Polish 22 takes deski but 25 takes desek.
    /// </summary>
    [Theory]
    [InlineData("Russian", 1, 1, "Завершите 1 ТВ-кампанию.")]
    [InlineData("Russian", 1, 3, "Завершите 3 ТВ-кампании.")]
    [InlineData("Russian", 1, 5, "Завершите 5 ТВ-кампаний.")]
    [InlineData("Russian", 3, 1, "Создайте 1 доску.")]
    [InlineData("Russian", 3, 21, "Создайте 21 доску.")]
    [InlineData("Russian", 2, 2, "Создайте 2 сувенира.")]
    [InlineData("Polish", 3, 22, "Wytwórz 22 deski.")]
    [InlineData("Polish", 3, 25, "Wytwórz 25 desek.")]
    [InlineData("English", 1, 1, "Complete 1 TV Campaign.")]
    [InlineData("English", 2, 10, "Craft 10 Souvenirs.")]
    [InlineData("German", 1, 1, "Schließe 1 TV-Kampagne ab.")]
    [InlineData("Turkish", 3, 5, "Üret 5 sörf tahtası.")]
    public void AMilestoneCountAgreesWithItsNoun(string language, int kind, double count, string condition)
    {
        var w = new MenuWorld();
        w.LanguageMenu.SetLanguage(language);
        Assert.Equal(condition, w.World.IslandMilestones.Condition(kind, count));
    }
}
