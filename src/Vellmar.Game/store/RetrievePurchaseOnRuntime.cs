using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Asks the portal every 5 s of frame time, 120 times (about ten minutes), for paid purchases it still holds;
/// each one comes back through the purchase road's hand-back, granted once per order.
/// </summary>
public sealed class RetrievePurchaseOnRuntime(GameWorld world) : Behaviour
{
    public const float interval = 5f;
    public const int maxIterations = 120;

    public float timePassed;
    public int iterations;

    public override void Update()
    {
        timePassed += Engine.Time.DeltaTime;
        if (iterations >= maxIterations)
        {
            RemoveSelf();
            return;
        }
        if (timePassed < interval) return;
        world.BuyItemsScript.backend?.RetrieveUnclaimed(world.BuyItemsScript.RetrievedPurchase);
        timePassed = 0;
        iterations++;
    }
}
