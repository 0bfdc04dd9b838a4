using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Frame;

/// <summary>A device whose time zone can't be read (TZ naming /dev/zero or a damaged file): the game loads and plays in UTC, saying so once.</summary>
public class LocalTimeZoneTests
{
    /// <summary>A device clock whose time zone fails as the system's does on such a machine.</summary>
    private sealed class UnreadableZoneClock(Exception failure) : TimeProvider
    {
        public int Asked;
        public override DateTimeOffset GetUtcNow() => TestGame.Start.AddHours(-11); // 01:00 UTC
        public override TimeZoneInfo LocalTimeZone
        {
            get
            {
                Asked++;
                throw failure;
            }
        }
    }

    public static TheoryData<Exception> Failures => new()
    {
        new OutOfMemoryException("Array dimensions exceeded supported range."),
        new InvalidTimeZoneException("bad TZif header"),
        new UnauthorizedAccessException("denied"),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AZoneThatCannotBeRead_IsTakenAsUtcWithOneLine_AndTheGameLoads(Exception failure)
    {
        var clock = new UnreadableZoneClock(failure);
        var g = TestGame.Loaded(5, configure: c => c.Clock = clock);
        g.Host.RunSeconds(5);

        Assert.Same(TimeZoneInfo.Utc, g.World.LocalTimeZone);
        var line = Assert.Single(g.Engine.Log.Lines, l => l.Contains("time zone"));
        Assert.Contains($"the device's time zone cannot be read ({failure.Message}); the game takes it as UTC", line);
        Assert.DoesNotContain(g.Engine.Log.Lines, l => l.Contains("routine failed"));
        // Asked once, not on every check of the day.
        Assert.Equal(1, clock.Asked);
        Assert.Equal(0, g.World.Retention.save.retention[0]);
        Assert.True(g.World.Retention.save.realFirstLogin > 0);
    }

    [Fact]
    public void AReadableZone_IsTheClocks()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(3), "east", "east");
        var g = TestGame.Loaded(5, configure: c => c.Clock = new ManualClock(TestGame.Start, zone));
        Assert.Same(zone, g.World.LocalTimeZone);
        Assert.DoesNotContain(g.Engine.Log.Lines, l => l.Contains("time zone"));
    }
}
