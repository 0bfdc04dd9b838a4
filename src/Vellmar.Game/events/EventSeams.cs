using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The events' calls into their neighbours: the premium store and the event sale, the island's prestige-item and
/// agent bonuses and its login-bonus panel, the platform achievement flags, and the two other event games. Each is
/// pointed at its owner by the events' Create hooks.
/// </summary>
public sealed class EventSeams
{
    public Action PremiumStoreOpenMenu = static () => { };
    public Action<bool> SetEventTradeNotification = static _ => { };
    /// <summary>The premium store's ticket and collectible icons for the current event: the small picture, then the large one.</summary>
    public Action<Sprite?, Sprite?> SetOtherTicketImages = static (_, _) => { };
    public Action EventSaleOpenMenu = static () => { };
    public Action HandleFreeTicketState = static () => { };

    public Action CalculatePrestigeItemBonus = static () => { };
    public Action CalculateFullAgentsBonus = static () => { };
    public Action<Sprite?> SetIslandLoginBonusCollectibleImage = static _ => { };
    public Action CheckAchievements = static () => { };

    // The winter festival (1) and the dazarudoz wheel (2): with either current, these do nothing until they land.
    public Action WinterFestivalLoad = static () => { };
    public Action WinterFestivalOpenMenu = static () => { };
    public Action<bool> WinterFestivalCloseMenu = static _ => { };
    public Action WinterFestivalPlayAgainButtons = static () => { };
    public Action DazarudozLoad = static () => { };
    public Action DazarudozOpenMenu = static () => { };
    public Action<bool> DazarudozCloseMenu = static _ => { };
    public Action DazarudozPlayAgainButtons = static () => { };
    /// <summary>Background and logo of event 1's or 2's game screen, for the multi-draw's look.</summary>
    public Func<int, (Image? Background, Image? Logo)> GameScreenPictures = static _ => (null, null);
}
