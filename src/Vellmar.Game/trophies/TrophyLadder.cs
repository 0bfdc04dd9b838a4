using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The trophies of one map: which rungs of each business's ladder are reached, the profit factor they make up,
/// the run's count and its all-time maximum, the 3-second banner of a new trophy, and the full trophies menu
/// (one category per business, a grid of numbered trophies, the next-trophy box and a preview box). The city
/// and the island differ only in their tables, paths, pictures and the neighbours they ask (the subclasses).
/// Nothing here is saved: every load rebuilds it from the unit counts.
/// </summary>
public abstract class TrophyLadder
{
    protected readonly GameWorld world;

    /// <summary>Slot pool height: rows of seven slots, each row this tall, plus the margins.</summary>
    public const int SlotsPerRow = 7, RowHeight = 200, ContentMargin = 210;

    protected TrophyLadder(GameWorld world, Trophy[][] tables, int slots, string path, string bannerRoot, int menuId)
    {
        this.world = world;
        Tables = tables;
        this.path = path;
        BannerRoot = bannerRoot;
        MenuId = menuId;
        var n = tables.Length;
        categoryButtonImg = new Image?[n];
        categoryButton = new Button?[n];
        trophyObj = new GameObject?[slots];
        trophyImg = new Image?[slots];
        trophyNum = new Text?[slots];
        trophyButton = new Button?[slots];
        trophiesReached = new int[n];
        trophyBonus = new double[n];
        Array.Fill(trophyBonus, 1.0);
    }

    /// <summary>The map's ladders, one per business, in business order.</summary>
    public Trophy[][] Tables { get; }
    public string BannerRoot { get; }
    public int MenuId { get; }

    public readonly string path;
    public GameObject? trophiesMenuObj;
    public readonly Image?[] categoryButtonImg;
    public readonly Button?[] categoryButton;
    public RectTransform? trophyContentRect;
    public Text? trophyCategoryText;
    public readonly GameObject?[] trophyObj;
    public readonly Image?[] trophyImg;
    public readonly Text?[] trophyNum;
    public readonly Button?[] trophyButton;
    public GameObject? nextTrophyObj, nextTrophyAllUnlockedObj;
    public Text? nextTrophyAllUnlockedCategoryText, nextTrophyCategoryText;
    public Image? nextTrophyCategoryImg;
    public Text? nextTrophyReqText, nextTrophyEffectText;
    public GameObject? previewTrophyObj;
    public Text? previewTrophyCategoryText;
    public Image? previewTrophyCategoryImg;
    public Text? previewTrophyReqText, previewTrophyEffectText;
    public GameObject? trophyMainScreenObj;
    public Image? trophyMainScreenTrophyImg;
    public Text? trophyMainScreenNameText, trophyMainScreenTargetText, trophyMainScreenBonusText;
    public Button? closeMenuButton;
    /// <summary>Business whose trophies the menu shows; kept from one opening to the next, never saved.</summary>
    public int categorySelected;

    /// <summary>Trophies reached per business: also the index of the next one, the reached ones being the first rows.</summary>
    public readonly int[] trophiesReached;
    /// <summary>Product of the reached trophies' effects per business, in ladder order; 1 with none.</summary>
    public readonly double[] trophyBonus;
    public float trophyTimePassed;
    public float trophyTimeDuration = 3f;
    public bool trophyPoped;
    /// <summary>Trophies reached in this run over every business of the map.</summary>
    public int trophiesCount;
    /// <summary>Every trophy of the map; filled once by <see cref="CountTotalTrophies"/> at start.</summary>
    public int totalTrophies;

    // What the map asks of its neighbours.
    /// <summary>Units of business k that the trophies compare with the requirements.</summary>
    public abstract int UnitCount(int k);
    /// <summary>Brings business k's unit count up to date from its record, before the rebuild at load.</summary>
    protected abstract void RecountUnits(int k);
    /// <summary>The saved all-time maximum of <see cref="trophiesCount"/>.</summary>
    public abstract int AllTimeMax { get; set; }
    /// <summary>Leaderboard statistic of the maximum.</summary>
    public abstract string StatisticName { get; }
    /// <summary>Business name terms, in business order.</summary>
    public abstract IReadOnlyList<string> Names { get; }
    protected abstract Sprite?[] BigEnabled { get; }
    protected abstract Sprite?[] BigDisabled { get; }
    protected abstract Sprite?[] SmallEnabled { get; }
    protected abstract Sprite?[] SmallDisabled { get; }
    /// <summary>The preview panel this menu opens over and closes back to.</summary>
    protected abstract GameObject? PreviewPanel { get; }
    /// <summary>Extra work at the end of a recount (the city's statistics texts).</summary>
    protected virtual void AfterRecount() { }

    private IFormatProvider Culture => world.NumberFormat.Culture;
    private string Translate(string term) => world.Translations.Translate(term);

    public void CountTotalTrophies()
    {
        for (var k = 0; k < Tables.Length; k++) totalTrophies += Tables[k].Length;
    }

    // ---- Awards, counts and banner -------------------------------------------------------------

    /// <summary>Awards every trophy of business <paramref name="Num"/> that its unit count now reaches.</summary>
    public void CheckTrophyBusiness(int Num)
    {
        if ((uint)Num >= (uint)Tables.Length) return;
        var table = Tables[Num];
        var units = UnitCount(Num);
        var awarded = false;
        while (trophiesReached[Num] < table.Length && units >= table[trophiesReached[Num]].req)
        {
            trophyBonus[Num] = table[trophiesReached[Num]].effect * trophyBonus[Num];
            trophiesReached[Num]++;
            trophiesCount++;
            CheckForMaxTrophies();
            awarded = true;
        }
        if (awarded && world.GameLoading.finishLoading) SetTrophyMainScreen(Num);
    }

    /// <summary>Raises the all-time maximum when the run's count beats it, and submits the new maximum.</summary>
    public void CheckForMaxTrophies()
    {
        if (AllTimeMax >= trophiesCount) return;
        AllTimeMax = trophiesCount;
        world.EconomyHooks.SubmitStatDuringPlay(StatisticName, trophiesCount);
    }

    public void CountTheTrophies()
    {
        var sum = 0;
        for (var k = 0; k < trophiesReached.Length; k++) sum += trophiesReached[k];
        trophiesCount = sum;
        CheckForMaxTrophies();
        AfterRecount();
    }

    /// <summary>Fills and shows the banner with the trophy business <paramref name="TrophyType"/> reached last.</summary>
    public void SetTrophyMainScreen(int TrophyType)
    {
        var b = TrophyType;
        var r = trophiesReached[b] - 1;
        if (r < 0) return;
        var t = Tables[b][r];
        trophyTimePassed = 0;
        Ui.SetImage(trophyMainScreenTrophyImg, BigEnabled[b]);
        Ui.SetText(trophyMainScreenNameText, Translate(Names[b]));
        Ui.SetText(trophyMainScreenTargetText, TrophyTexts.Plain(t.req, Culture));
        Ui.SetText(trophyMainScreenBonusText, "X " + TrophyTexts.Multiplier(t.effect, Culture));
        trophyPoped = true;
        trophyMainScreenObj?.SetActive(true);
    }

    /// <summary>Per frame after loading: hides the banner once its time is up.</summary>
    public void TrophyReachedUpdate()
    {
        if (!trophyPoped) return;
        trophyTimePassed += world.GameUpdates.centralTime;
        if (trophyTimePassed >= trophyTimeDuration) HideBanner();
    }

    /// <summary>The banner of a trophy the replaced game reached goes with it.</summary>
    public void HideBanner()
    {
        trophyMainScreenObj?.SetActive(false);
        trophyPoped = false;
        trophyTimePassed = 0;
    }

    /// <summary>Rebuilds the reached state from the unit counts; the loading order runs it with loading unfinished.</summary>
    public void Load()
    {
        trophiesCount = 0;
        for (var k = 0; k < Tables.Length; k++)
        {
            RecountUnits(k);
            trophiesReached[k] = 0;
            trophyBonus[k] = 1.0;
            CheckTrophyBusiness(k);
        }
    }

    /// <summary>Clears business k's trophies, as the run's reset does before it checks the emptied count again.</summary>
    public void ClearBusiness(int k)
    {
        trophiesReached[k] = 0;
        trophyBonus[k] = 1.0;
    }

    // ---- Menu -----------------------------------------------------------------------------------

    public void Initialize()
    {
        var e = world.Engine;
        trophiesMenuObj = e.Find(path.TrimEnd('/'));
        for (var k = 0; k < categoryButton.Length; k++)
        {
            var o = e.Find(path + "trophiesScrollBg/categoryButtons/business" + k);
            categoryButtonImg[k] = o?.GetComponent<Image>();
            categoryButton[k] = o?.GetComponent<Button>();
            var num = k;
            categoryButton[k]?.AddListener(() => SelectCategory(num));
        }
        trophyContentRect = e.Find(path + "trophiesScroll/Viewport/Content")?.Rect;
        trophyCategoryText = e.Find(path + "trophiesScrollBg/categoryName")?.GetComponent<Text>();
        for (var i = 0; i < trophyObj.Length; i++)
        {
            var o = e.Find(path + "trophiesScroll/Viewport/Content/trophy" + i);
            trophyObj[i] = o;
            trophyImg[i] = o?.GetComponent<Image>();
            trophyNum[i] = o?.Find("trophyReq")?.GetComponent<Text>();
            trophyButton[i] = o?.GetComponent<Button>();
            var num = i;
            trophyButton[i]?.AddListener(() => SetPreviewTrophy(num));
        }
        nextTrophyObj = e.Find(path + "nextTrophy/nextTrophy");
        nextTrophyAllUnlockedObj = e.Find(path + "nextTrophy/allUnlocked");
        nextTrophyAllUnlockedCategoryText = e.Find(path + "nextTrophy/allUnlocked/category")?.GetComponent<Text>();
        nextTrophyCategoryText = e.Find(path + "nextTrophy/nextTrophy/category")?.GetComponent<Text>();
        nextTrophyCategoryImg = e.Find(path + "nextTrophy/nextTrophy/trophyIcon")?.GetComponent<Image>();
        nextTrophyReqText = e.Find(path + "nextTrophy/nextTrophy/trophyReq")?.GetComponent<Text>();
        nextTrophyEffectText = e.Find(path + "nextTrophy/nextTrophy/effect")?.GetComponent<Text>();
        previewTrophyObj = e.Find(path + "previewTrophy");
        previewTrophyCategoryText = e.Find(path + "previewTrophy/category")?.GetComponent<Text>();
        previewTrophyCategoryImg = e.Find(path + "previewTrophy/trophyIcon")?.GetComponent<Image>();
        previewTrophyReqText = e.Find(path + "previewTrophy/trophyReq")?.GetComponent<Text>();
        previewTrophyEffectText = e.Find(path + "previewTrophy/effect")?.GetComponent<Text>();
        closeMenuButton = e.Find(path + "close")?.GetComponent<Button>();
        closeMenuButton?.AddListener(CloseMenu);
        SelectCategory(0);
        trophyMainScreenObj = e.Find(BannerRoot);
        trophyMainScreenObj?.SetActive(false);
        trophyMainScreenTrophyImg = e.Find(BannerRoot + "/trophyImg")?.GetComponent<Image>();
        trophyMainScreenNameText = e.Find(BannerRoot + "/businessName")?.GetComponent<Text>();
        trophyMainScreenTargetText = e.Find(BannerRoot + "/targetNum")?.GetComponent<Text>();
        trophyMainScreenBonusText = e.Find(BannerRoot + "/profitBonus")?.GetComponent<Text>();
        CountTotalTrophies();
        trophiesMenuObj?.SetActive(false);
    }

    /// <summary>The preview panel's open button: the category shown last, with the preview box closed.</summary>
    public void OpenMenu()
    {
        ClosePreview();
        SelectCategory(categorySelected);
        trophiesMenuObj?.SetActive(true);
        PreviewPanel?.SetActive(false);
        world.NavigationControlScript.AddToMenuStack(MenuId);
    }

    /// <summary>Back to the preview panel, whose texts stay as they were.</summary>
    public void CloseMenu()
    {
        PreviewPanel?.SetActive(true);
        trophiesMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack(MenuId);
    }

    public void SelectCategory(int Num)
    {
        if ((uint)Num >= (uint)Tables.Length) return;
        categorySelected = Num;
        var sprites = world.SpritesScript;
        for (var k = 0; k < categoryButtonImg.Length; k++)
            Ui.SetImage(categoryButtonImg[k], sprites.iconBgSprite[k == Num ? 0 : 1]);
        var table = Tables[Num];
        var r = trophiesReached[Num];
        var n = Math.Min(table.Length, trophyObj.Length);
        var culture = Culture;
        for (var i = 0; i < n; i++)
        {
            Ui.SetImage(trophyImg[i], i < r ? SmallEnabled[Num] : SmallDisabled[Num]);
            Ui.SetText(trophyNum[i], TrophyTexts.Plain(table[i].req, culture));
            trophyObj[i]?.SetActive(true);
        }
        for (var i = n; i < trophyObj.Length; i++) trophyObj[i]?.SetActive(false);
        Ui.SetText(trophyCategoryText, Translate(Names[Num]) + " " + Translate("TROPHIES"));
        trophyContentRect?.SetHeightAroundPivot(ContentHeight(table.Length));
        SetNextTrophy();
        ClosePreview();
    }

    /// <summary>Height of the slot content for a table of <paramref name="n"/> trophies.</summary>
    public static int ContentHeight(int n) => n / SlotsPerRow * RowHeight + ContentMargin;

    public void SetNextTrophy()
    {
        var k = categorySelected;
        var r = trophiesReached[k];
        var table = Tables[k];
        if (r < table.Length)
        {
            var t = table[r];
            Ui.SetImage(nextTrophyCategoryImg, BigEnabled[k]);
            Ui.SetText(nextTrophyCategoryText, Translate(Names[k]));
            Ui.SetText(nextTrophyReqText, RequirementLine(t));
            Ui.SetText(nextTrophyEffectText, EffectLine(t));
            nextTrophyObj?.SetActive(true);
            nextTrophyAllUnlockedObj?.SetActive(false);
        }
        else
        {
            nextTrophyObj?.SetActive(false);
            Ui.SetText(nextTrophyAllUnlockedCategoryText, Translate(Names[k]));
            nextTrophyAllUnlockedObj?.SetActive(true);
        }
    }

    /// <summary>The pressed slot's trophy, coloured when the business's unit count reaches it.</summary>
    public void SetPreviewTrophy(int trophyNum)
    {
        var k = categorySelected;
        var table = Tables[k];
        if ((uint)trophyNum >= (uint)table.Length) return;
        var t = table[trophyNum];
        Ui.SetImage(previewTrophyCategoryImg, UnitCount(k) >= t.req ? BigEnabled[k] : BigDisabled[k]);
        Ui.SetText(previewTrophyCategoryText, Translate(Names[k]));
        Ui.SetText(previewTrophyReqText, RequirementLine(t));
        Ui.SetText(previewTrophyEffectText, EffectLine(t));
        previewTrophyObj?.SetActive(true);
    }

    public void ClosePreview() => previewTrophyObj?.SetActive(false);

    private string RequirementLine(Trophy t) => Translate("TROPHY FOR") + "\n" + TrophyTexts.Plain(t.req, Culture);
    private string EffectLine(Trophy t) => Translate("PROFITS") + "\nX " + TrophyTexts.Multiplier(t.effect, Culture);
}
