using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Tooltips of the happiness and resource counters of the city screen and the three office counters. On a
/// desktop or browser build a tooltip shows while the pointer rests on its counter (hover mode); on the phone
/// builds a tap shows it for 3 s of game time (tap mode). The mode is chosen once at start.
/// </summary>
public sealed class GameTooltips(GameWorld world)
{
    public const string path = "Canvas/tooltips/";
    public const int mainScreenCounters = 6;

    public static readonly string[] panelNames =
    [
        "tooltipCounterHappiness", "tooltipCounterMaterial", "tooltipCounterEnergy", "tooltipCounterFood",
        "tooltipCounterIron", "tooltipCounterTech", "tooltipCounterBankAccountAfterReset",
        "tooltipCounterBankAccount", "tooltipCounterFee",
    ];

    /// <summary>True in hover mode, false in tap mode.</summary>
    public bool normalTooltips;
    /// <summary>The nine panels, in the order of <see cref="panelNames"/>.</summary>
    public readonly GameObject?[] tooltipObj = new GameObject?[9];
    /// <summary>The counter each panel belongs to.</summary>
    public readonly GameObject?[] counterObj = new GameObject?[9];
    /// <summary>Tap mode: the button added to each counter.</summary>
    public readonly Button?[] counterButton = new Button?[9];
    /// <summary>Tap mode: the panel of the most recently opened tap tooltip.</summary>
    public GameObject? lastEnabledObj;

    public void Initialize()
    {
        var at = new ScenePath(world.Engine, path);
        for (var i = 0; i < panelNames.Length; i++)
        {
            tooltipObj[i] = at.Find(panelNames[i]);
            tooltipObj[i]?.SetActive(false);
        }
        var main = world.MainScreenScript;
        counterObj[0] = main.hapinessEffectCounterObj;
        counterObj[1] = main.materialCounterObj;
        counterObj[2] = main.energyCounterObj;
        counterObj[3] = main.foodCounterObj;
        counterObj[4] = main.ironCounterObj;
        counterObj[5] = main.techCounterObj;
        var office = world.OfficeScript;
        counterObj[6] = office.bankAccountAfterResetCounterObj;
        counterObj[7] = office.bankAccountCounterObj;
        counterObj[8] = office.feeCounterObj;
        if (TapMode()) EnableClickTooltips();
        else EnableTooltips();
    }

    /// <summary>Phones, and the editor, tap; every desktop and browser player hovers.</summary>
    private bool TapMode()
    {
        var platform = world.Engine.Application.Platform;
        return world.BuildSettings.PlayingOnMobile()
               || platform is RuntimePlatform.Editor or RuntimePlatform.Android or RuntimePlatform.IPhone;
    }

    public void EnableClickTooltips()
    {
        normalTooltips = false;
        for (var i = 0; i < counterObj.Length; i++)
        {
            var counter = counterObj[i];
            if (counter == null) continue;
            var button = counter.GetComponent<Button>() ?? counter.AddComponent(new Button());
            counterButton[i] = button;
            var panel = tooltipObj[i];
            button.AddListener(() => counter.AddComponent(new ClickTooltip(world) { enablingObject = panel }));
        }
    }

    public void EnableTooltips()
    {
        normalTooltips = true;
        for (var i = 0; i < counterObj.Length; i++)
            counterObj[i]?.AddComponent(new TooltipOnMouseOver(world) { enablingObject = tooltipObj[i] });
    }

    public void CloseMainScreenTooltips() => CloseTapTooltips(0, mainScreenCounters);

    public void CloseOfficeTooltips() => CloseTapTooltips(mainScreenCounters, counterObj.Length);

    public void CloseAllTooltips()
    {
        CloseMainScreenTooltips();
        CloseOfficeTooltips();
    }

    /// <summary>Tap mode only: closes one tap tooltip on each counter of the range.</summary>
    private void CloseTapTooltips(int from, int to)
    {
        if (normalTooltips || !world.GameLoading.finishLoading) return;
        for (var i = from; i < to; i++) counterObj[i]?.GetComponent<ClickTooltip>()?.CloseAndDestroy();
    }

    /// <summary>Tap mode: shows its panel until 3 s of game time pass or another tap tooltip opens.</summary>
    public sealed class ClickTooltip(GameWorld world) : Behaviour, IGameInPlayTask
    {
        public GameObject? enablingObject;
        public float timePassed;
        public float timeDuration = 3f;

        public override void Start()
        {
            world.GameTooltips.lastEnabledObj = enablingObject;
            enablingObject?.SetActive(true);
        }

        public override void Update()
        {
            timePassed += world.GameUpdates.centralTime;
            if (world.GameTooltips.lastEnabledObj != enablingObject || timePassed >= timeDuration) CloseAndDestroy();
        }

        public void CloseAndDestroy()
        {
            enablingObject?.SetActive(false);
            RemoveSelf();
        }
    }

    /// <summary>Hover mode: shows its panel while the pointer is over the counter, at most 10 s per entry.</summary>
    public sealed class TooltipOnMouseOver(GameWorld world) : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public const float longestShow = 10f;
        public GameObject? enablingObject;

        public void OnPointerEnter()
        {
            if (!world.GameLoading.finishLoading) return;
            enablingObject?.SetActive(true);
            StartRoutine(CloseAfterTime());
        }

        public void OnPointerExit() => enablingObject?.SetActive(false);

        private IEnumerator<object?> CloseAfterTime()
        {
            yield return new WaitForSeconds(longestShow);
            if (enablingObject is { ActiveSelf: true }) enablingObject.SetActive(false);
        }
    }

    /// <summary>Enlarges a screen element by a quarter while the pointer is over it.</summary>
    public sealed class EnlargeOnHover(GameWorld world) : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public RectTransform? affectedRect;

        public void OnPointerEnter()
        {
            if (world.GameLoading.finishLoading && affectedRect != null) affectedRect.Scale = new System.Numerics.Vector2(1.25f, 1.25f);
        }

        public void OnPointerExit()
        {
            if (affectedRect != null) affectedRect.Scale = System.Numerics.Vector2.One;
        }
    }
}
