using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Brings the business icons to life: once the Boutique owns more than four units, one qualifying business at a
/// time plays its frame animation, in random order, with a pause between two that shortens as more businesses
/// qualify. Frames and pauses count the shared game time step; only the start check counts frame time.
/// </summary>
public sealed class AnimationsScript(GameWorld world)
{
    public static readonly int[] totalBusinessFrames = [26, 21, 32, 21, 25, 25, 35, 21, 21, 21];
    public static readonly string[] businessAnimationSpritePath =
    [
        "boutique/iconBoutiqueGif", "cafe/iconCafeGif", "burgerhouse/iconBurgerGif", "nightclub/iconNightclubGif",
        "hotel/iconHotelGif", "factory/iconFactoryGif", "powerplant/iconPowerPlantGif", "farm/iconFarmGif",
        "mine/iconMineGif", "lab/iconLabGif",
    ];
    /// <summary>Pause after an animation by the number of qualifying businesses (1 to 5 or more).</summary>
    private static readonly float[] deadTimeByCount = [10f, 8f, 6f, 4f, 2f];

    public readonly Sprite?[][] businessAnimationSprites = totalBusinessFrames.Select(n => new Sprite?[n]).ToArray();
    public readonly List<int> businessAnimationPending = new();
    public int currentAnimatedBusiness;
    public int currentBusinessFrame;
    public bool allowAnimationToRun;
    public float animationTimePassed;
    public float animationTimeFrameCycle = 0.2f;
    public bool animationDeadTime;
    public float animationDeadTimePassed;
    public float animationDeadTimeCycle = 2.0f;

    public void Initialize()
    {
        var resources = world.Engine.Resources;
        for (var b = 0; b < 10; b++)
            for (var i = 0; i < totalBusinessFrames[b]; i++)
                businessAnimationSprites[b][i] = resources.LoadSprite(
                    "animationImages/" + businessAnimationSpritePath[b] + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AttachBusinessAnimationScript();
    }

    public void AttachBusinessAnimationScript()
    {
        var logic = world.Engine.Find(GameInitialize.LogicObjectPath) ?? world.Engine.Scenes.Ensure(GameInitialize.LogicObjectPath);
        logic.AddComponent(new BusinessAnimationCheck(world));
    }

    private int UnitsOf(int code) => world.CharacterScript.business[code]?.businessTotal ?? 0;

    public void PopulateBusinessAnimationList()
    {
        businessAnimationPending.Clear();
        for (var b = 0; b < 10; b++)
            if (UnitsOf(b) > 4) businessAnimationPending.Add(b);
        var n = businessAnimationPending.Count;
        if (n > 0) animationDeadTimeCycle = deadTimeByCount[Math.Min(n, 5) - 1];
    }

    public void ChoseTheNextAnimation()
    {
        if (businessAnimationPending.Count == 0) PopulateBusinessAnimationList();
        var index = businessAnimationPending.Count > 0 ? world.Engine.Random.Range(0, businessAnimationPending.Count) : 0;
        // With nobody qualifying the Boutique animates.
        if (businessAnimationPending.Count == 0) businessAnimationPending.Add(0);
        currentAnimatedBusiness = businessAnimationPending[index];
        businessAnimationPending.RemoveAt(index);
        BeginTheAnimation();
    }

    public void BeginTheAnimation()
    {
        for (var b = 0; b < 10; b++) ShowStatic(b);
        allowAnimationToRun = true;
        animationDeadTime = false;
    }

    public void AnimationBreak()
    {
        allowAnimationToRun = false;
        animationDeadTime = true;
    }

    public void StopAnimation()
    {
        allowAnimationToRun = false;
        animationDeadTime = false;
        businessAnimationPending.Clear();
    }

    /// <summary>The icons as a start shows them: still, the animations waiting for their first check.</summary>
    public void StartAfresh()
    {
        StopAnimation();
        for (var b = 0; b < 10; b++) ShowStatic(b);
        AttachBusinessAnimationScript();
    }

    /// <summary>One frame of the running animation or of the pause; a late step still moves one frame only.</summary>
    public void AnimationBusinessUpdate()
    {
        if (!world.GameLoading.finishLoading) return;
        var step = world.GameUpdates.centralTime;
        if (allowAnimationToRun)
        {
            animationTimePassed += step;
            if (animationTimePassed < animationTimeFrameCycle) return;
            currentBusinessFrame++;
            animationTimePassed = 0;
            var b = currentAnimatedBusiness;
            if (currentBusinessFrame < totalBusinessFrames[b])
            {
                if (world.BusinessScript.businessIconImg[b] is { } icon) icon.Sprite = businessAnimationSprites[b][currentBusinessFrame];
            }
            else
            {
                ShowStatic(b);
                AnimationBreak();
                currentBusinessFrame = 0;
            }
        }
        else if (animationDeadTime)
        {
            animationDeadTimePassed += step;
            if (animationDeadTimePassed < animationDeadTimeCycle) return;
            animationDeadTimePassed = 0;
            ChoseTheNextAnimation();
        }
    }

    private void ShowStatic(int code)
    {
        if (world.BusinessScript.businessIconImg[code] is { } icon) icon.Sprite = world.SpritesScript.businessSprite[code];
    }

    /// <summary>Starts the animations once, a second after the Boutique first owns more than four units.</summary>
    public sealed class BusinessAnimationCheck(GameWorld world) : Behaviour, IGameInPlayTask
    {
        private float updateIntervalTimePassed;
        private readonly float updateIntervalCycle = 1.0f;

        public override void Update()
        {
            if (!world.GameLoading.finishLoading) return;
            updateIntervalTimePassed += Engine.Time.DeltaTime;
            if (updateIntervalTimePassed < updateIntervalCycle) return;
            updateIntervalTimePassed = 0;
            if ((world.CharacterScript.business[0]?.businessTotal ?? 0) <= 4) return;
            var a = world.AnimationsScript;
            a.PopulateBusinessAnimationList();
            a.ChoseTheNextAnimation();
            RemoveSelf();
        }
    }
}
