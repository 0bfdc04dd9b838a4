using KillTool = Vellmar.KillTest.Program;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>The kill tool's play figure: a pace whenever two copies were seen, and no "NaN" in its report.</summary>
public class KillTestReportTests
{
    public static TheoryData<double[], double> Paces() => new()
    {
        // copies every 200 ms, 10 game s apart: the last second's copies give the pace
        { new double[] { 0, 0, 200, 10, 400, 20, 600, 30, 800, 40, 1000, 50, 1200, 60 }, 50 },
        // a stall long ago does not count: only the last second
        { new double[] { 0, 0, 5000, 1, 5500, 26, 6000, 51 }, 50 },
        // copies 1.5 s apart: the last two give it
        { new double[] { 0, 0, 1500, 30, 3000, 60 }, 20 },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void ThePaceComesFromTheLatestCopies(double[] seen, double pace)
    {
        var samples = Enumerable.Range(0, seen.Length / 2).Select(i => new KillTool.Sample(seen[2 * i], seen[2 * i + 1])).ToList();
        Assert.Equal(pace, KillTool.Pace(samples), 6);
    }

    [Fact]
    public void WithFewerThanTwoCopiesThereIsNoPace_AndTheLateCopyLineLeavesThePlayOut()
    {
        Assert.True(double.IsNaN(KillTool.Pace([new KillTool.Sample(100, 5)])));
        var line = KillTool.LateCopyLine(3, 2400, double.NaN, 700);
        Assert.Equal("kill 3: the copy on the disk was 2400 ms old; copies came every 700 ms", line);
        Assert.Equal("kill 3: the copy on the disk was 2400 ms (12.5 s of play) old; copies came every 700 ms", KillTool.LateCopyLine(3, 2400, 12.5, 700));
    }
}
