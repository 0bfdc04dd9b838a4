using Vellmar.LoadGen;

namespace Vellmar.Server.Tests;

/// <summary>The load generator speaks to the server as the game does, so its figures are the server's.</summary>
public class LoadGenTests
{
    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Its_Steam_tickets_sign_in_and_its_saves_load_back(string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        using var http = LoadRun.NewClient(4);
        var wire = new Wire(http, TestStores.Secret);
        var a = new Account("lg-" + Guid.NewGuid().ToString("N")[..8], host.BaseAddress());
        Assert.Equal(0, await wire.LoadAsync(a));
        var container = new Container(4096);
        for (var i = 0; i < 3; i++)
        {
            var (done, reply) = await wire.SaveAsync(a, container);
            Assert.True(done, reply);
        }
        Assert.Equal(3, await wire.LoadAsync(a));
        // A seq longer than the last one still fits the field, and the body made for the new session is taken.
        a.Sent = 123_456_789_012;
        Assert.True((await wire.SaveAsync(a, container)).Done);
        Assert.Equal(123_456_789_013, await wire.LoadAsync(a));
    }

    [Fact]
    public async Task A_short_run_against_a_server_of_its_own_reports_saves_and_no_errors()
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        var o = LoadOptions.Parse(["--target", host.BaseAddress(), "--secret", TestStores.Secret, "--accounts", "8", "--concurrency", "4",
            "--seconds", "1", "--warmup", "1", "--size-kb", "2"], TextWriter.Null)!;
        var output = new StringWriter();
        var result = await LoadRun.RunAsync(o, output);
        Assert.True(result.Clean, output.ToString());
        Assert.Contains("saves/s", output.ToString());
    }

    [Fact]
    public async Task A_server_with_another_secret_stops_the_run_at_the_first_load_with_its_answer()
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        var o = LoadOptions.Parse(["--target", host.BaseAddress(), "--secret", "not-the-servers", "--accounts", "2", "--seconds", "1"], TextWriter.Null)!;
        var e = await Assert.ThrowsAsync<LoadFailure>(() => LoadRun.RunAsync(o, TextWriter.Null));
        Assert.StartsWith("load.php answered 403", e.Message);
    }
}
