using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The cover (first unit) and the panel of each business of one map, found under the map's path, and the
/// refresh of every buy button. The city and the island differ in their path, their count and the extra
/// objects their panels carry (the subclasses).
/// </summary>
public abstract class BusinessPanels
{
    public const float PhoneProfitFontSize = 29;

    protected readonly GameWorld world;

    public readonly GameObject?[] coverObj;
    public readonly Button?[] coverBuyButton;
    public readonly Text?[] coverbuyNumText;
    public readonly Text?[] coverCostText;
    public readonly GameObject?[] businessObj;
    public readonly Button?[] buyButton;
    public readonly GameObject?[] timeObj;
    public readonly Text?[] timeText;
    public readonly RectTransform?[] profitImgMaskRect;
    public readonly Image?[] profitImgFill;
    public readonly GameObject?[] profitObj;
    public readonly Text?[] profitText;
    public readonly GameObject?[] mpsObj;
    public readonly Text?[] mpsText;
    public readonly Text?[] buyNumText;
    public readonly Text?[] costText;
    public readonly Text?[] numberText;
    public readonly RectTransform?[] numberMaskRect;
    public readonly GameObject?[] profitPercentageObj;
    public readonly Text?[] profitPercentageText;

    protected BusinessPanels(GameWorld world, int count)
    {
        this.world = world;
        coverObj = new GameObject?[count];
        coverBuyButton = new Button?[count];
        coverbuyNumText = new Text?[count];
        coverCostText = new Text?[count];
        businessObj = new GameObject?[count];
        buyButton = new Button?[count];
        timeObj = new GameObject?[count];
        timeText = new Text?[count];
        profitImgMaskRect = new RectTransform?[count];
        profitImgFill = new Image?[count];
        profitObj = new GameObject?[count];
        profitText = new Text?[count];
        mpsObj = new GameObject?[count];
        mpsText = new Text?[count];
        buyNumText = new Text?[count];
        costText = new Text?[count];
        numberText = new Text?[count];
        numberMaskRect = new RectTransform?[count];
        profitPercentageObj = new GameObject?[count];
        profitPercentageText = new Text?[count];
    }

    /// <summary>The business of one code, read when its button is pressed.</summary>
    protected abstract BusinessCore BusinessOf(int code);
    /// <summary>A press on a cover: the first unit, then whatever the map reveals with it.</summary>
    protected abstract void CoverBuy(int code);
    /// <summary>The map's own objects of one business, beside the shared ones.</summary>
    protected virtual void FindExtras(int code, string cover, string panel) { }

    public abstract void CoverHandling(int code);

    /// <summary>Finds every cover and panel under <paramref name="path"/>; the figures that settings switch on start hidden, and phones get a smaller profit text.</summary>
    protected void FindPanels(string path)
    {
        var e = world.Engine;
        for (var i = 0; i < coverObj.Length; i++)
        {
            var code = i;
            var cover = path + "cover" + i;
            coverObj[i] = e.Find(cover);
            coverbuyNumText[i] = e.Find(cover + "/buyNum")?.GetComponent<Text>();
            coverCostText[i] = e.Find(cover + "/cost")?.GetComponent<Text>();
            coverBuyButton[i] = coverObj[i]?.GetComponent<Button>();
            coverBuyButton[i]?.AddListener(() => CoverBuy(code));

            var panel = path + "business" + i;
            businessObj[i] = e.Find(panel);
            buyButton[i] = businessObj[i]?.GetComponent<Button>();
            buyButton[i]?.AddListener(() => BusinessOf(code).BuyBusiness());
            timeObj[i] = e.Find(panel + "/businessTime");
            timeText[i] = timeObj[i]?.GetComponent<Text>();
            profitImgMaskRect[i] = e.Find(panel + "/profitImgBg/profitImgMask")?.Rect;
            profitImgFill[i] = e.Find(panel + "/profitImgBg/profitImgMask/profitImgFill")?.GetComponent<Image>();
            profitObj[i] = e.Find(panel + "/businessProfit");
            profitText[i] = profitObj[i]?.GetComponent<Text>();
            mpsObj[i] = e.Find(panel + "/businessMps");
            mpsText[i] = mpsObj[i]?.GetComponent<Text>();
            buyNumText[i] = e.Find(panel + "/buyNum")?.GetComponent<Text>();
            costText[i] = e.Find(panel + "/cost")?.GetComponent<Text>();
            numberText[i] = e.Find(panel + "/businessNum/businessNumText")?.GetComponent<Text>();
            numberMaskRect[i] = e.Find(panel + "/businessNum/numMask")?.Rect;
            profitPercentageObj[i] = e.Find(panel + "/profitPercentage");
            profitPercentageText[i] = profitPercentageObj[i]?.GetComponent<Text>();
            mpsObj[i]?.SetActive(false);
            profitPercentageObj[i]?.SetActive(false);
            FindExtras(i, cover, panel);
        }
        if (world.BuildSettings.PlayingOnMobile())
            foreach (var t in profitText)
                if (t != null) t.FontSize = PhoneProfitFontSize;
    }

    /// <summary>Price, buy button and its texts of every business, after the money changed.</summary>
    public void BusinessesCost()
    {
        for (var i = 0; i < coverObj.Length; i++) BusinessOf(i).BusinessHandler();
    }

    public void TimeCycleCalculations()
    {
        for (var i = 0; i < coverObj.Length; i++) BusinessOf(i).CalculateTimeCycle();
    }
}
