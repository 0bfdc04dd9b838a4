using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The information overlays: on the city screen a chain of four pages stepped through by each page's close
/// button, on the island screen one page toggled by its button. The city button shows once the tutorial is over.
/// </summary>
public sealed class InfoScript(GameWorld world)
{
    public const int pageCount = 4;

    public GameObject? mainScreenInfoOpenButtonObj;
    public Button? mainScreenInfoOpenButton;
    public readonly GameObject?[] mainScreenInfo = new GameObject?[pageCount];
    public readonly Button?[] mainScreenInfoButton = new Button?[pageCount];
    public Button? islandMainScreenInfoOpenButton, islandMainScreenInfoButtonClose;
    public GameObject? islandMainScreenInfo;
    public bool islandInfoIsOpen;
    private bool islandBound;

    private NavigationControlScript Navigation => world.NavigationControlScript;

    public void Initialize()
    {
        var e = world.Engine;
        mainScreenInfoOpenButtonObj = e.Find("Canvas/mainScreen/bg/mainButtonsBg/info");
        mainScreenInfoOpenButton = mainScreenInfoOpenButtonObj?.GetComponent<Button>();
        mainScreenInfoOpenButton?.AddListener(InitiateMainScreenInfo);
        for (var i = 0; i < pageCount; i++)
        {
            mainScreenInfo[i] = e.Find("Canvas/information/info" + i);
            mainScreenInfo[i]?.SetActive(false);
            mainScreenInfoButton[i] = e.Find("Canvas/information/info" + i + "/infoTable/closeButton")?.GetComponent<Button>();
            var n = i;
            mainScreenInfoButton[i]?.AddListener(() => MainScreenInfoHandler(n));
        }
        BindIsland();
    }

    /// <summary>Binds the island's button and page once the island screen is in the scene; later calls do nothing.</summary>
    public void BindIsland()
    {
        if (islandBound) return;
        var e = world.Engine;
        islandMainScreenInfoOpenButton = e.Find("Canvas/islandGame/islandMainScreen/rightSideButtonsBg/info")?.GetComponent<Button>();
        islandMainScreenInfo = e.Find("Canvas/islandGame/information/info0");
        if (islandMainScreenInfoOpenButton == null && islandMainScreenInfo == null) return;
        islandBound = true;
        islandMainScreenInfoOpenButton?.AddListener(ShowHideIslandInfo);
        islandMainScreenInfo?.SetActive(false);
        islandMainScreenInfoButtonClose = e.Find("Canvas/islandGame/information/info0/infoTable/closeButton")?.GetComponent<Button>();
        islandMainScreenInfoButtonClose?.AddListener(ShowHideIslandInfo);
    }

    public void Load() => ShowHideInfoButton();

    public void ShowHideInfoButton() => mainScreenInfoOpenButtonObj?.SetActive(world.PopupSeams.TutorialIsOver());

    public bool InfoActive()
    {
        for (var i = 0; i < pageCount; i++)
            if (mainScreenInfo[i] is { ActiveSelf: true }) return true;
        return false;
    }

    /// <summary>The city info button toggles: it opens page 0, or closes the whole chain.</summary>
    public void InitiateMainScreenInfo()
    {
        if (InfoActive())
        {
            EndMainScreenInfo();
            return;
        }
        mainScreenInfo[0]?.SetActive(true);
        Navigation.AddToMenuStack((int)OpenedName.InformationMainGame);
    }

    public void EndMainScreenInfo()
    {
        for (var i = 0; i < pageCount; i++) mainScreenInfo[i]?.SetActive(false);
        Navigation.RemoveFromMenuStack((int)OpenedName.InformationMainGame);
    }

    /// <summary>A page's close button: on to the next page, or after the last one the chain ends.</summary>
    public void MainScreenInfoHandler(int InfoNum)
    {
        if (InfoNum < 0 || InfoNum >= pageCount) return;
        mainScreenInfo[InfoNum]?.SetActive(false);
        if (InfoNum < pageCount - 1) mainScreenInfo[InfoNum + 1]?.SetActive(true);
        else Navigation.RemoveFromMenuStack((int)OpenedName.InformationMainGame);
    }

    public void ShowHideIslandInfo()
    {
        if (islandInfoIsOpen) IslandInfoClose();
        else IslandInfoOpen();
    }

    public void IslandInfoOpen()
    {
        islandInfoIsOpen = true;
        islandMainScreenInfo?.SetActive(true);
        Navigation.AddToMenuStack((int)OpenedName.InformationIslandGame);
    }

    public void IslandInfoClose()
    {
        islandInfoIsOpen = false;
        islandMainScreenInfo?.SetActive(false);
        Navigation.RemoveFromMenuStack((int)OpenedName.InformationIslandGame);
    }
}
