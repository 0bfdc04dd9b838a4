/*
 * Pins down how RecordJson turns records into text and back, and how the save container built on
 * it behaves. The small cases write or read a Sample through a Sink, which collects a note for
 * each value that had to be mended and logs them together on Flush. The larger ones build a
 * container from a whole world, parse it again, and compare values or the full text. Throughout, a
 * bad value inside valid JSON is mended and noted, while text that is not JSON throws.
 */
using System.Text.Json;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Economy;

namespace Vellmar.Game.Tests.Persistence;

public class RecordJsonTests
{
    /// <summary>
    /// The defaults are mostly unlike the type's own zero or null, so a field that kept its default
    /// can be told from one that was reset. Declaration order matters too, as the compact write
    /// test expects it in the text.
    /// </summary>
    public sealed class Sample
    {
        public int noUse = 123;
        public int count = 4;
        public double amount = 2.5;
        public float timer = 1.5f;
        public bool flag = true;
        public string name = "fresh";
        public int[] slots = [7, 7, 7];
        public List<int> days = new();
    }

    private static (Sample Record, IReadOnlyList<string> Notes) Read(string text)
    {
        var sink = new RecordJson.Sink(new Log { Sink = null }, "sample");
        // The text is read over a fresh Sample, so a field the text does not mention keeps its
        // initial value.
        var r = RecordJson.Read(text, new Sample(), sink);
        return (r, sink.Notes);
    }

    [Fact]
    public void Write_IsCompact_FieldOrder_NoNullStrings()
    {
        // The null name must come out as an empty string, not as null or a missing member.
        var s = new Sample { name = null!, days = [1, 2] };
        Assert.Equal("{\"noUse\":123,\"count\":4,\"amount\":2.5,\"timer\":1.5,\"flag\":true,\"name\":\"\",\"slots\":[7,7,7],\"days\":[1,2]}",
            RecordJson.Write(s));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0 / 3)]
    [InlineData(9.87654321e250)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    [InlineData(-123456789.123456789)]
    public void Doubles_ReadBackExactly(double value)
    {
        var text = RecordJson.Write(new Sample { amount = value });
        // The comparison has no tolerance, so the writer must give enough digits to restore the
        // same double, from the smallest subnormal to the largest value.
        Assert.Equal(value, Read(text).Record.amount);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(86400f)]
    [InlineData(float.MaxValue)]
    [InlineData(1.17549435E-38f)]
    public void Floats_ReadBackExactly(float value)
    {
        var text = RecordJson.Write(new Sample { timer = value });
        Assert.Equal(value, Read(text).Record.timer);
    }

    /// <summary>
    /// JSON has no number for NaN or infinity, so the writer puts 0 or the nearest finite limit in
    /// its place. The single note comes from the write, since Read uses a sink of its own.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 0.0)]
    [InlineData(double.PositiveInfinity, double.MaxValue)]
    [InlineData(double.NegativeInfinity, -double.MaxValue)]
    public void NonFiniteDoubles_AreWrittenAsTheirClamp_WithANote(double value, double written)
    {
        var sink = new RecordJson.Sink(new Log { Sink = null }, "sample");
        var text = RecordJson.Write(new Sample { amount = value }, sink);
        Assert.Equal(written, Read(text).Record.amount);
        Assert.Single(sink.Notes);
    }

    [Fact]
    public void OneInfiniteAmount_DoesNotStopTheContainer_AndLogsOneLine()
    {
        var w = new EconomyWorld();
        w.World.CharacterScript.save.money = double.PositiveInfinity;
        w.World.OfficeScript.save.fee = double.NaN;
        // Lines logged while the world was built are skipped, so only those of this build and
        // parse are counted. Two records hold a bad value, but exactly one line may mention it.
        var before = w.Engine.Log.Lines.Count;
        var json = w.World.GameInitialize.saveLoad.BuildContainer().ToJson();
        var parsed = w.World.GameInitialize.saveLoad.CreateTheTempVariablesFromText(json);
        Assert.True(parsed.Ok, parsed.Failure);
        Assert.Equal(double.MaxValue, parsed.Records.characterSave.money);
        Assert.Equal(0, parsed.Records.officeSave.fee);
        Assert.Single(w.Engine.Log.Lines.Skip(before), l => l.Contains("not a finite number"));
    }

    /// <summary>
    /// Numbers beyond the field's range are clamped, but a fraction for an int, or a number in
    /// quotes, counts as the wrong kind and leaves the 4. Arrays keep their length of 3: a short
    /// list leaves the last 7 in place, surplus items are dropped, and a wrong item becomes 0
    /// rather than keeping its 7.
    /// </summary>
    public static TheoryData<string, Func<Sample, object>, object> Mended => new()
    {
        { "{\"amount\":1e400}", s => s.amount, double.MaxValue },
        { "{\"amount\":-1e400}", s => s.amount, -double.MaxValue },
        { "{\"timer\":1e300}", s => s.timer, float.MaxValue },
        { "{\"count\":1e20}", s => s.count, int.MaxValue },
        { "{\"count\":-5e12}", s => s.count, int.MinValue },
        { "{\"count\":2.5}", s => s.count, 4 },
        { "{\"count\":\"9\"}", s => s.count, 4 },
        { "{\"flag\":0}", s => s.flag, true },
        { "{\"name\":5}", s => s.name, "fresh" },
        { "{\"name\":null}", s => s.name, "fresh" },
        { "{\"amount\":true}", s => s.amount, 2.5 },
        { "{\"slots\":[1,2]}", s => string.Join(",", s.slots), "1,2,7" },
        { "{\"slots\":[1,2,3,4,5]}", s => string.Join(",", s.slots), "1,2,3" },
        { "{\"slots\":5}", s => string.Join(",", s.slots), "7,7,7" },
        { "{\"slots\":[1,\"x\",3]}", s => string.Join(",", s.slots), "1,0,3" },
    };

    [Theory, MemberData(nameof(Mended))]
    public void WrongKindsKeepTheirDefault_OutOfRangeIsClamped_EachNoted(string text, Func<Sample, object> field, object expected)
    {
        var (record, notes) = Read(text);
        Assert.Equal(expected, field(record));
        Assert.NotEmpty(notes);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"other\":1,\"nested\":{\"a\":[1,2]}}")]
    [InlineData("{\"count\":4,\"count2\":9}")]
    public void UnknownMembers_AreIgnored_Silently(string text)
    {
        var (record, notes) = Read(text);
        Assert.Equal(4, record.count);
        Assert.Empty(notes);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"count\":}")]
    [InlineData("nul")]
    public void TextThatIsNotJson_Fails(string text)
    {
        // ThrowsAny also accepts derived types, which is needed because System.Text.Json throws a
        // subclass of JsonException for malformed text.
        Assert.ThrowsAny<JsonException>(() => Read(text));
    }

    [Fact]
    public void EachRecord_ReportsItsMendsInOneLogLine()
    {
        var log = new Log { Sink = null };
        var sink = new RecordJson.Sink(log, "sample");
        // All three values are of the wrong kind, giving three mends; nothing is expected in the
        // log until Flush, which joins them into one line.
        RecordJson.Read("{\"count\":\"a\",\"flag\":1,\"name\":2}", new Sample(), sink);
        sink.Flush("read");
        Assert.Single(log.Lines);
        Assert.Contains("'sample'", log.Lines[0]);
        Assert.Contains("count", log.Lines[0]);
        Assert.Contains("name", log.Lines[0]);
    }

    [Fact]
    public void LateGame_ThroughTheCipherAndBack_GivesTheSameText()
    {
        var a = new EconomyWorld();
        // The fill gives fields values unlike their defaults, so one lost on the way changes the
        // final text; the fixed seed keeps the run repeatable.
        SaveFixtures.FillLateGame(a.World, seed: 11);
        a.World.CharacterScript.save.money = 9.99e250;
        var json = a.World.GameInitialize.saveLoad.BuildContainer().ToJson();
        var stored = StringCipher.Encrypt(json, "76561198012345678");
        var b = new EconomyWorld();
        var parsed = b.World.GameInitialize.saveLoad.CreateTheTempVariablesFromText(StringCipher.Decrypt(stored, "76561198012345678"));
        Assert.True(parsed.Ok, parsed.Failure);
        b.World.GameInitialize.saveLoad.ApplyRecords(parsed.Records);
        // Applying records leaves the cheater flag of the receiving world alone, so it is copied
        // by hand; otherwise a difference there could break the text comparison.
        b.World.SubmitStatsScript.save.isCheater = a.World.SubmitStatsScript.save.isCheater;
        Assert.Equal(json, b.World.GameInitialize.saveLoad.BuildContainer().ToJson());
        Assert.All(b.World.OfficeScript.manager, m => Assert.True(m.save.bought));
    }

    [Fact]
    public void AHugeBoughtList_ReadsTheTableAndNoMore()
    {
        // The text is over ten million characters long while the table has 286 managers: the
        // surplus must neither fail the parse nor lengthen the array.
        var text = JsonSerializer.Serialize(new { managers = new string('A', 10 * 1024 * 1024) });
        var r = SaveFixtures.Parser().CreateTheTempVariablesFromText(text);
        Assert.True(r.Ok, r.Failure);
        Assert.Equal(286, r.Records.managerSave.Length);
        Assert.All(r.Records.managerSave, m => Assert.True(m.bought));
    }

    [Fact]
    public void UnknownAndWrongKindContainerKeys_KeepTheirDefaults()
    {
        // The container expects text under its keys, so the number and the array are wrong kinds.
        // They cost only their own records: the parse still succeeds and the valid characterValue
        // beside them gives 77.
        var r = SaveFixtures.Parser().CreateTheTempVariablesFromText(
            "{\"future\":\"x\",\"office\":5,\"managers\":[1],\"characterValue\":\"{\\\"money\\\":77}\"}");
        Assert.True(r.Ok, r.Failure);
        Assert.Equal(77, r.Records.characterSave.money);
        Assert.Equal(0, r.Records.officeSave.noUse); // the key's default text, as if it were missing
        Assert.DoesNotContain(r.Records.managerSave, m => m.bought);
    }
}
