/*
 * Looks up a panel's scene objects by path and fills them from the ladder that a subclass
 * supplies. Initialize has to run before OpenMenu, because until then the panel reference is null
 * and opening would hide the map's screen with nothing shown in its place. OpenMenu and CloseMenu
 * mirror each other: both swap the panel with the map's screen and keep the menu stack in step.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The trophy preview panel of one map: per business the requirement and multiplier of its next trophy, the count
/// reached out of the total, and the button to the full trophies menu. It only shows what the ladder holds,
/// computed at each opening.
/// </summary>
public abstract class TrophyPreview
{
    protected readonly GameWorld world;

    /// <summary>
    /// The path must end in a slash, since child names are appended to it directly; rows fixes how
    /// many businesses are looked up and filled.
    /// </summary>
    protected TrophyPreview(GameWorld world, int rows, string path, int menuId)
    {
        this.world = world;
        this.path = path;
        MenuId = menuId;
        trophyPreviewTargetText = new Text?[rows];
        trophyPreviewRewardText = new Text?[rows];
    }

    public int MenuId { get; }
    public GameObject? trophiesPreviewMenuObj;
    public readonly string path;
    public Text? totalTrophiesText;
    public readonly Text?[] trophyPreviewTargetText;
    public readonly Text?[] trophyPreviewRewardText;
    public Button? openTrophiesButton;
    public Button? closeMenuButton;

    protected abstract TrophyLadder Ladder { get; }
    /// <summary>The map's own screen, hidden while the panel shows.</summary>
    protected abstract void OpenScreen();
    protected abstract void CloseScreen();

    public void Initialize()
    {
        var e = world.Engine;
        trophiesPreviewMenuObj = e.Find(path.TrimEnd('/'));
        totalTrophiesText = e.Find(path + "totalTrophies")?.GetComponent<Text>();
        for (var i = 0; i < trophyPreviewTargetText.Length; i++)
        {
            trophyPreviewTargetText[i] = e.Find(path + "trophyList/trophy" + i + "/trophyTargetNum")?.GetComponent<Text>();
            trophyPreviewRewardText[i] = e.Find(path + "trophyList/trophy" + i + "/trophyReward")?.GetComponent<Text>();
        }
        openTrophiesButton = e.Find(path + "openTrophies")?.GetComponent<Button>();
        // The lambda reads Ladder at the click, so the subclass's ladder need not exist yet when
        // Initialize runs.
        openTrophiesButton?.AddListener(() => Ladder.OpenMenu());
        closeMenuButton = e.Find(path + "close")?.GetComponent<Button>();
        closeMenuButton?.AddListener(CloseMenu);
        trophiesPreviewMenuObj?.SetActive(false);
    }

    public void OpenMenu()
    {
        SetNextTrophiesAndRewards();
        SetTotalTrophiesText();
        trophiesPreviewMenuObj?.SetActive(true);
        CloseScreen();
        world.NavigationControlScript.AddToMenuStack(MenuId);
    }

    public void CloseMenu()
    {
        OpenScreen();
        trophiesPreviewMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack(MenuId);
    }

    public void SetNextTrophiesAndRewards()
    {
        var ladder = Ladder;
        var culture = world.NumberFormat.Culture;
        // The shorter of the two lengths bounds the loop, so a ladder with fewer businesses leaves
        // the remaining rows' texts untouched.
        for (var i = 0; i < trophyPreviewTargetText.Length && i < ladder.Tables.Length; i++)
        {
            var table = ladder.Tables[i];
            // The count reached doubles as the index of the next trophy: with 3 reached, table[3]
            // is the fourth row. Once it equals the table length no row is left, and the else
            // branch shows MAX.
            var r = ladder.trophiesReached[i];
            if (r < table.Length)
            {
                Ui.SetText(trophyPreviewTargetText[i], TrophyTexts.Plain(table[r].req, culture));
                Ui.SetText(trophyPreviewRewardText[i], "X" + TrophyTexts.Multiplier(table[r].effect, culture));
            }
            else
            {
                Ui.SetText(trophyPreviewTargetText[i], "MAX");
                Ui.SetText(trophyPreviewRewardText[i], "-");
            }
        }
    }

    public void SetTotalTrophiesText()
    {
        var ladder = Ladder;
        var culture = world.NumberFormat.Culture;
        Ui.SetText(totalTrophiesText, TrophyTexts.Plain(ladder.trophiesCount, culture) + "/" + TrophyTexts.Plain(ladder.totalTrophies, culture));
    }
}
