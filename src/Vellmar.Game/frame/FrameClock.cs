using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// A device clock that starts at a chosen instant and runs on with the engine's frame clock (real frame time,
/// unscaled), so a scripted run sees the same dates on every machine. Its time zone is UTC.
/// </summary>
public sealed class FrameClock(DateTimeOffset start, EngineTime time) : TimeProvider
{
    public DateTimeOffset Start { get; } = start.ToUniversalTime();

    public override DateTimeOffset GetUtcNow() => Start.AddSeconds(time.RealtimeSinceStartup);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>Reads an ISO 8601 instant; without an offset it is taken as UTC.</summary>
    public static bool TryParseInstant(string text, out DateTimeOffset instant) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out instant)
        && text.Length >= 10 && char.IsAsciiDigit(text[0]);
}
