/*
 * Pins the two start-up tables, InitOrder.Initialize and InitOrder.Load, and the order in which
 * their rows are run. The world's OrderRecorder hook reports each row, and the tests compare the
 * component names it collected with the tables themselves.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Frame;

public class InitOrderTests
{
    public static TheoryData<string> Tables => new() { nameof(InitOrder.Initialize), nameof(InitOrder.Load) };

    private static OrderRow[] Table(string name) => name == nameof(InitOrder.Initialize) ? InitOrder.Initialize : InitOrder.Load;

    [Theory]
    [MemberData(nameof(Tables))]
    public void Rows_are_numbered_in_strictly_ascending_order(string table)
    {
        var rows = Table(table);
        // The comparison is strict, so two rows sharing a number fail too, but gaps between
        // numbers are allowed.
        for (var i = 1; i < rows.Length; i++) Assert.True(rows[i - 1].Number < rows[i].Number, $"{rows[i].Component} is out of order");
        var (first, last) = table == nameof(InitOrder.Initialize) ? (1, 65) : (0, 44);
        Assert.All(rows, r => Assert.InRange(r.Number, first, last));
    }

    [Fact]
    public void The_bootstrap_runs_every_initialisation_row_once_in_table_order()
    {
        var seen = new List<string>();
        // The hook is set in the before callback because Started has already run the bootstrap by
        // the time it returns.
        TestGame.Started(2, before: w => w.OrderRecorder = r => seen.Add(r.Component));
        Assert.Equal(InitOrder.Initialize.Select(r => r.Component), seen);
    }

    [Fact]
    public void Loading_runs_the_loading_rows_in_table_order_after_the_initialisation_rows()
    {
        var seen = new List<(string, bool)>();
        // The finishLoading flag is captured with each row, which lets the check below show that
        // it is not set until the last row has been reported.
        var g = TestGame.Loaded(5, before: w => w.OrderRecorder = r => seen.Add((r.Component, w.GameLoading.finishLoading)));
        var expected = InitOrder.Initialize.Concat(InitOrder.Load).Select(r => r.Component);
        Assert.Equal(expected, seen.Select(s => s.Item1));
        Assert.All(seen, s => Assert.False(s.Item2));
        Assert.True(g.World.GameLoading.finishLoading);
    }

    [Fact]
    public void A_table_runs_its_calls_in_row_order()
    {
        var g = TestGame.Started(2);
        var calls = new List<int>();
        OrderRow[] rows = [new(1, "a", _ => calls.Add(1)), new(7, "b", _ => calls.Add(7)), new(9, "c", _ => calls.Add(9))];
        InitOrder.Run(g.World, rows);
        Assert.Equal([1, 7, 9], calls);
    }
}
