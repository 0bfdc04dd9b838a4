/*
 * Creates the store, payout, offline earnings, reset and debug scripts, then connects them to the
 * loading code. CreatePayouts first fills the properties, which are null until then, and
 * afterwards hands out delegates that call into them. The wiring has to stay below the
 * constructors it depends on.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public StoreScript StoreScript { get; private set; } = null!;
    public PayoutUsageScript PayoutUsageScript { get; private set; } = null!;
    public OfflineEarningsScript OfflineEarningsScript { get; private set; } = null!;
    public AnimationsScript AnimationsScript { get; private set; } = null!;
    public AvatarScript AvatarScript { get; private set; } = null!;
    public SoftResetScript SoftResetScript { get; private set; } = null!;
    public HardResetScript HardResetScript { get; private set; } = null!;
    public DebugScript DebugScript { get; private set; } = null!;

    partial void CreatePayouts()
    {
        DebugScript = new DebugScript(this);
        StoreScript = new StoreScript(this);
        // Runs before the scripts below are assigned, so it cannot use PayoutUsageScript or the
        // later ones.
        StoreScript.InitializePayouts();
        PayoutUsageScript = new PayoutUsageScript(this);
        OfflineEarningsScript = new OfflineEarningsScript(this);
        AnimationsScript = new AnimationsScript(this);
        AvatarScript = new AvatarScript(this);
        SoftResetScript = new SoftResetScript(this);
        HardResetScript = new HardResetScript(this);
        GameLoading.LeftTheGame += () =>
        {
            OfflineEarningsScript.StartAfresh();
            AnimationsScript.StartAfresh();
            // The menu buttons light up for what the player has not yet seen of the city that comes in.
            SoftResetScript.ResetTheIndicators();
        };
        // Getter and setter share the script's own offlineMoney, so no second copy can drift from
        // it.
        SplashSeams.OfflineMoney = () => OfflineEarningsScript.offlineMoney;
        SplashSeams.SetOfflineMoney = money => OfflineEarningsScript.offlineMoney = money;
        // Binds to the instance held now, unlike the lambdas above, which read the property on
        // each call; a script assigned later would not be picked up here.
        SplashSeams.OpenMainGameOfflineEarnings = OfflineEarningsScript.OpenMainGameOfflineEarnings;
        Seams.InitializeDebugMode = DebugScript.InitializeDebugMode;
        Seams.DebugMobileDevices = DebugScript.DebugMobileDevices;
        Seams.SetCustomValues = DebugScript.SetCustomValues;
    }
}
