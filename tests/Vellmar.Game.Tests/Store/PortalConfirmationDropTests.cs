using System.Net;
using System.Net.Sockets;
using System.Text;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

/// <summary>
/// A game server on a real socket that claims the first portal confirmation in the ledger and then closes its
/// connection without an answer, as a server does that drops an idle connection just as the request comes in.
/// Every other request is answered "Done", the confirmations from the ledger. Each connection carries one request, so
/// the HTTP client never sends one again on a fresh connection by itself: only the game asks again.
/// </summary>
internal sealed class DroppingServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly PortalLedger ledger;
    private int confirmations;

    public DroppingServer(PortalLedger ledger)
    {
        this.ledger = ledger;
        listener.Start();
        _ = AcceptAsync();
    }

    public string Base => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/v6/";
    public int Confirmations => Volatile.Read(ref confirmations);

    private async Task AcceptAsync()
    {
        try
        {
            while (true) _ = ServeAsync(await listener.AcceptTcpClientAsync());
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            if (await ReadRequestAsync(stream) is { } request)
            {
                var reply = "Done";
                if (request.Path.EndsWith(PortalPages.confirmScript, StringComparison.Ordinal))
                {
                    reply = StoreWorld.LedgerReply(ledger, request.Form);
                    // The unit is claimed, but the answer never leaves.
                    if (Interlocked.Increment(ref confirmations) == 1) return;
                }
                var body = Encoding.UTF8.GetBytes(reply);
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head);
                await stream.WriteAsync(body);
            }
        }
        catch (IOException) { }
    }

    private static async Task<(string Path, Dictionary<string, string> Form)?> ReadRequestAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 4 || bytes[^4] != '\r' || bytes[^3] != '\n' || bytes[^2] != '\r' || bytes[^1] != '\n')
        {
            if (await stream.ReadAsync(one) == 0) return null;
            bytes.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n");
        var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        var body = new byte[length];
        for (var read = 0; read < length;)
        {
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) return null;
            read += n;
        }
        var form = Encoding.UTF8.GetString(body).Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2))
            .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p.Length > 1 ? p[1] : ""));
        return (lines[0].Split(' ')[1], form);
    }

    public void Dispose() => listener.Stop();
}

public class PortalConfirmationDropTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_confirmation_whose_connection_closed_without_an_answer_is_asked_again_and_the_unit_granted_once(int code)
    {
        var w = new StoreWorld(platformCode: code);
        var ledger = w.World.Config.PortalLedger;
        using var server = new DroppingServer(ledger);
        w.Engine.Http.Transport = new SystemHttpTransport();
        w.World.GameInitialize.saveLoad.serverUrl = [server.Base, server.Base];
        // Each frame waits for the replies in flight, as the desktop program's headless runs do.
        w.Host.NetworkWait = TimeSpan.FromSeconds(20);
        w.P.BuyProduct(0);
        w.Frames(10);
        w.Wait(PortalPages.askAgainSeconds * 4);
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        Assert.True(w.P.purchaseFinalized);
        Assert.Equal(50, w.Store.vellbars);
        Assert.Empty(w.Popups);
        Assert.True(server.Confirmations >= 2);
        Assert.Equal(1, ledger.Count(PortalLedger.UnitState.Claimed));
        Assert.Contains(w.Engine.Log.Lines, l => l.Contains("no answer from the game server") && l.Contains("asking again"));
    }
}
