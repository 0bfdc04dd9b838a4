using Vellmar.Engine;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// Posts to the real servers, but the reply to the first load that reaches one whose address begins with
/// <paramref name="to"/> (any, by default) is lost on the way back: the server acted on it, the game never heard.
/// </summary>
internal sealed class FirstLoadReplyLost(IHttpTransport inner, string to = "") : IHttpTransport
{
    private int loads;

    public async Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel)
    {
        var text = await inner.PostFormAsync(url, fields, cancel);
        if (url.StartsWith(to, StringComparison.Ordinal) && url.EndsWith("load.php", StringComparison.Ordinal) && Interlocked.Increment(ref loads) == 1)
            throw new System.Net.Http.HttpRequestException(System.Net.Http.HttpRequestError.ResponseEnded, "the reply was lost");
        return text;
    }
}
