namespace Vellmar.Engine;

/// <summary>
/// How old the App Store build lets its Game Center identity signature grow before it fetches a fresh one. The
/// game server takes a signature for ten minutes by default and warns of a maximum age shorter than this, which
/// would refuse App Store players for part of each renewal. Kept in the engine, which the game and the server both reference.
/// </summary>
public static class GameCenterRenewal
{
    public const double Seconds = 240;
}
