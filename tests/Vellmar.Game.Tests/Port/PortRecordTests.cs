/*
 * Checks how the port's save record is written, read and repaired. RecordJson.Read fills a fresh
 * Save, so keys missing from the JSON keep their starting values, and PortScript.ClampRecord then
 * pulls bad values into range in place and reports whether it changed anything. The last test
 * passes bad values through a whole world load instead of calling the clamp itself.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Port;

public class PortRecordTests
{
    [Fact]
    public void AFreshRecordHasItsFieldsInOrderWithTheirStartingValues()
    {
        var json = RecordJson.Write(new PortScript.Save());
        // The whole string is compared, so renaming, reordering or adding a field fails here.
        Assert.Equal("{\"noUse\":123,\"portLevel\":0,\"sellPercentage\":25,\"missionInSlot\":[10,10],\"missionTimeToFinish\":[0,0],\"pearls\":0,\"marinaItems\":0,\"aquariumItems\":0}", json);
    }

    [Fact]
    public void MissingKeysKeepTheStartingValues()
    {
        var s = RecordJson.Read("{\"noUse\":123,\"pearls\":40}", new PortScript.Save());
        Assert.Equal(40, s.pearls);
        Assert.Equal(25, s.sellPercentage);
        Assert.Equal([10, 10], s.missionInSlot);
        // False means nothing needed repair: the starting values are themselves in range.
        Assert.False(PortScript.ClampRecord(s));
    }

    /// <summary>
    /// Repairs differ by field: a bad share returns to 25, counts stop at their nearest limit, and
    /// times stay within 0 to 43200. A slot with an unknown mission becomes 10 and its time drops
    /// to 0. Arrays of the wrong length are brought to two entries, so [1] with [5,6,7] becomes
    /// [1,10] with [5,0].
    /// </summary>
    public static TheoryData<string, Action<PortScript.Save>> Hostile => new()
    {
        { "{\"portLevel\":-4}", s => Assert.Equal(0, s.portLevel) },
        { "{\"sellPercentage\":140}", s => Assert.Equal(25, s.sellPercentage) },
        { "{\"sellPercentage\":-1}", s => Assert.Equal(25, s.sellPercentage) },
        { "{\"missionInSlot\":[7,-3],\"missionTimeToFinish\":[50,50]}", s => { Assert.Equal([10, 10], s.missionInSlot); Assert.Equal([0f, 0f], s.missionTimeToFinish); } },
        { "{\"missionInSlot\":[0,2],\"missionTimeToFinish\":[-9,99999]}", s => Assert.Equal([0f, 43200f], s.missionTimeToFinish) },
        { "{\"missionInSlot\":[1],\"missionTimeToFinish\":[5,6,7]}", s => { Assert.Equal([1, 10], s.missionInSlot); Assert.Equal([5f, 0f], s.missionTimeToFinish); } },
        { "{\"marinaItems\":40,\"aquariumItems\":-2}", s => { Assert.Equal(12, s.marinaItems); Assert.Equal(0, s.aquariumItems); } },
        { "{\"marinaItems\":-1}", s => Assert.Equal(0, s.marinaItems) },
        { "{\"pearls\":-5}", s => Assert.Equal(0, s.pearls) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileRecordIsBroughtIntoRange(string json, Action<PortScript.Save> check)
    {
        var s = RecordJson.Read(json, new PortScript.Save());
        Assert.True(PortScript.ClampRecord(s));
        check(s);
        // A second pass must find nothing to do, so one clamp is enough.
        Assert.False(PortScript.ClampRecord(s));
    }

    [Fact]
    public void AHostileRecordLoadsIntoARunningGame()
    {
        var w = new PortWorld(PortWorld.At(13, x =>
        {
            var s = x.PortScript.save;
            // NaN fails every ordered comparison, so a plain range check written as "less than or
            // greater than" would let it through.
            s.portLevel = -3; s.sellPercentage = double.NaN; s.pearls = double.NaN;
            s.missionInSlot = [55, 1]; s.missionTimeToFinish = [1, float.NaN];
        }));
        Assert.Equal(0, w.Record.portLevel);
        Assert.Equal(1, w.Port.portMultiplier);
        Assert.Equal(25, w.Record.sellPercentage);
        Assert.Equal(0, w.Record.pearls);
        Assert.Equal(10, w.Record.missionInSlot[0]);
        Assert.Equal(0, w.Record.missionTimeToFinish[1]);
        // The NaN time was repaired to 0, so mission 1 in this slot counts as finished and can be
        // claimed. Its 8 pearls land on a balance of 0; a surviving NaN would have swallowed them.
        w.Ships.ClaimMission(1);
        Assert.Equal(8, w.Record.pearls);
    }
}
