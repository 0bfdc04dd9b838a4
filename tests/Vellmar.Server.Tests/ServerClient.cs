using System.Net.Http;
using System.Text.Json.Nodes;
using Vellmar.Engine;

namespace Vellmar.Server.Tests;

/// <summary>Posts forms to a running game server the way the game does and reads the plain-text replies.</summary>
public sealed class ServerClient(GameServerHost host) : IDisposable
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public async Task<(int Status, string Text)> PostAsync(string script, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        return await SendAsync(script, content);
    }

    /// <param name="expectContinue">Asks before sending the body, so a refused oversize body is answered, not cut off.</param>
    public async Task<(int Status, string Text)> SendAsync(string script, HttpContent content, bool expectContinue = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, host.BaseAddress() + script) { Content = content };
        request.Headers.ExpectContinue = expectContinue;
        using var reply = await http.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public static (string, string)[] Who(string platform, string userId, string? token = null) =>
        [("token", token ?? TestStores.Token(platform, userId)), ("userId", userId), ("userName", "Player"), ("platform", platform)];

    public async Task<JsonObject> LoadAsync(string platform, string userId, string? token = null)
    {
        var (status, text) = await PostAsync("load.php", Who(platform, userId, token));
        Assert.Equal(200, status);
        return Assert.IsType<JsonObject>(JsonNode.Parse(text));
    }

    public Task<(int Status, string Text)> SaveAsync(string platform, string userId, string session, string json, string? token = null) =>
        PostAsync("save.php", [.. Who(platform, userId, token), ("sessionToken", session), ("finalJson", Scramble.Xor(userId, json))]);

    public void Dispose() => http.Dispose();
}
