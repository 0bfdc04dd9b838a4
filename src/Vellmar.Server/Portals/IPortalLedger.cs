namespace Vellmar.Server.Portals;

/// <summary>
/// The web portals' own record of what a player paid for, as the game server reaches it. A claim takes one paid
/// unit of the product for that player, once: the same unit is never claimed twice. A claim repeated under the same
/// non-empty <c>claim</c> id (the game asks again when an answer was lost) answers the unit that id claimed.
/// Null: nothing to claim.
/// </summary>
public interface IPortalLedger
{
    Task<string?> ClaimAsync(string portal, string userId, string productId, string claim);
}
