namespace Vellmar.Engine.Tests;

/// <summary>
/// The App Store player's token as the game sends it and the server reads it: the signed bytes and the token text
/// pinned byte for byte, since a game and a server of different versions must still agree on them.
/// </summary>
public class GameCenterIdentityTests
{
    [Fact]
    public void The_signed_bytes_and_the_token_are_as_the_servers_in_the_field_read_them()
    {
        byte[] salt = [0xfb, 0xff, 0x01];
        Assert.Equal(
            [(byte)'G', (byte)':', (byte)'1', (byte)'a', (byte)'.', (byte)'b', 0x00, 0x00, 0x01, 0x8b, 0xcf, 0xe5, 0x68, 0x00, 0xfb, 0xff, 0x01],
            GameCenterIdentity.SignedBytes("G:1", "a.b", 1_700_000_000_000, salt));
        // UTF-8 for the ids: "é" is two bytes.
        Assert.Equal([0xc3, 0xa9, (byte)'x', 0, 0, 0, 0, 0, 0, 0, 7], GameCenterIdentity.SignedBytes("é", "x", 7, []));
        // URL-safe Base64 without padding: "+/" become "-_".
        Assert.Equal("gc1.1700000000000.-_8B.AAEC_w", GameCenterIdentity.Token(1_700_000_000_000, salt, [0x00, 0x01, 0x02, 0xff]));
    }

    [Theory]
    [InlineData("gc1.1700000000000.-_8B.AAEC_w", true)]
    [InlineData("gc1.5.AQ.AQ", true)]
    [InlineData("gc2.5.AQ.AQ", false)]
    [InlineData("gc1.-5.AQ.AQ", false)]
    [InlineData("gc1.+5.AQ.AQ", false)]
    [InlineData("gc1.5..AQ", false)]
    [InlineData("gc1.5.AQ.", false)]
    [InlineData("gc1.5.AQ", false)]
    [InlineData("gc1.5.AQ.AQ.AQ", false)]
    [InlineData("gc1.5.A+Q.AQ", false)]
    [InlineData("gc1.5.AQ==.AQ", false)]
    [InlineData("gc1.", false)]
    public void A_token_reads_back_only_as_written(string token, bool read)
    {
        Assert.Equal(read, GameCenterIdentity.TryRead(token, out var time, out var salt, out var signature));
        if (read) Assert.Equal(token, GameCenterIdentity.Token(time, salt, signature));
    }
}
