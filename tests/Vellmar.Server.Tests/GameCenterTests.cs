/*
 * Builds signed Game Center tokens with throwaway P-256 keys and checks which ones the server
 * accepts, both through IdentityCheck and on GameCenterVerifier directly. Token signs the player,
 * bundle, time and salt, and the tests hand its result to the verifier with the player they claim.
 * Times are offsets from the fixed Now, so results do not depend on the wall clock. The table of
 * cases is built during static initialisation and needs the keys and Ms to be set first.
 */
using System.Security.Cryptography;
using System.Text;
using Vellmar.Server.Identity;

namespace Vellmar.Server.Tests;

/// <summary>The App Store player's token: Game Center's identity signature, checked with the configured public key.</summary>
public class GameCenterTests
{
    private const string Bundle = "city.vellmar.game";
    /// <summary>
    /// Unix time in seconds, while tokens carry milliseconds, hence the factor of 1000 wherever a
    /// token is made.
    /// </summary>
    private const double Now = 1_800_000_000;
    private static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private static readonly ECDsa OtherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// Unpadded URL-safe Base64, whose alphabet has no dot, so the token's dots only separate its
    /// parts. The bytes 1, 2, 3 become "AQID".
    /// </summary>
    private static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A token as Game Center's signature reaches the server, built from the documented bytes.</summary>
    private static string Token(string player, ulong ms, ECDsa? key = null, string bundle = Bundle, byte[]? salt = null)
    {
        salt ??= [1, 2, 3, 4, 5, 6, 7, 8];
        var bytes = new List<byte>();
        bytes.AddRange(Encoding.UTF8.GetBytes(player));
        bytes.AddRange(Encoding.UTF8.GetBytes(bundle));
        // Big-endian, highest byte first: 1000 (0x3E8) gives six zero bytes, then 03 and E8.
        for (var i = 7; i >= 0; i--) bytes.Add((byte)(ms >> (8 * i)));
        bytes.AddRange(salt);
        var signature = (key ?? Key).SignData(bytes.ToArray(), HashAlgorithmName.SHA256);
        // The player and bundle are signed but not carried in the token, so the verifier has to
        // supply its own; a token signed for G:2 then fails for G:1.
        return "gc1." + ms + "." + B64(salt) + "." + B64(signature);
    }

    /// <summary>
    /// One minute before Now. Static fields initialise in textual order, so this must stay above
    /// Rows, which would otherwise read zero.
    /// </summary>
    private static readonly ulong Ms = (ulong)(Now * 1000) - 60_000;

    /// <summary>
    /// The accepted and refused times bracket the default limits: between 540 and 660 seconds old,
    /// and between 240 and 360 seconds ahead.
    /// </summary>
    public static readonly TheoryData<string, string, string, bool> Rows = new()
    {
        { "a fresh signature for the player", "G:1", Token("G:1", Ms), true },
        { "signed nine minutes ago", "G:1", Token("G:1", (ulong)(Now * 1000) - 540_000), true },
        { "signed eleven minutes ago", "G:1", Token("G:1", (ulong)(Now * 1000) - 660_000), false },
        { "signed an hour ago", "G:1", Token("G:1", Ms - 3_600_000), false },
        { "signed in 1970", "G:1", Token("G:1", 1_000), false },
        { "four minutes ahead of the server clock", "G:1", Token("G:1", (ulong)(Now * 1000) + 240_000), true },
        { "six minutes ahead", "G:1", Token("G:1", (ulong)(Now * 1000) + 360_000), false },
        { "another player's signature", "G:1", Token("G:2", Ms), false },
        { "another app's signature", "G:1", Token("G:1", Ms, bundle: "other.app"), false },
        { "signed with a key the server does not hold", "G:1", Token("G:1", Ms, OtherKey), false },
        { "the time changed after signing", "G:1", Token("G:1", Ms).Replace("gc1." + Ms, "gc1." + (Ms + 1)), false },
        { "a stand-in token of the portals", "G:1", StandInTokens.Sign(TestStores.Secret, "IOS", "G:1"), false },
        { "no signature part", "G:1", "gc1." + Ms + "." + B64([1, 2]), false },
        { "empty salt", "G:1", "gc1." + Ms + ".." + B64([1, 2]), false },
        { "not Base64", "G:1", "gc1." + Ms + ".AQID.@@@", false },
        { "a negative time", "G:1", "gc1.-5.AQID.AQID", false },
        { "a vertical bar", "G:1", "gc1.|.AQID.AQID", false },
        { "empty", "G:1", "", false },
    };

    [Theory, MemberData(nameof(Rows))]
    public async Task Only_a_valid_signature_for_the_player_and_app_signs_in(string why, string player, string token, bool accepted)
    {
        var check = new IdentityCheck(TestStores.Secret, [], new GameCenterVerifier(Key.ExportSubjectPublicKeyInfo(), Bundle));
        using var store = await TestStores.OpenAsync("sqlite");
        var verdict = await check.CheckAsync(store, new Vellmar.Server.Store.AccountKey("IOS", player), token, allowExchange: true, Now);
        Assert.True(accepted == verdict.Accepted, why);
    }

    /// <summary>
    /// A negative age lies ahead of the server clock. With a limit of 3600, 200 seconds ahead
    /// passes and 400 fails, so a longer maximum age does not widen the future allowance.
    /// </summary>
    [Theory]
    [InlineData(600, 599, true)]
    [InlineData(600, 601, false)]
    [InlineData(60, 90, false)]
    [InlineData(3600, 3000, true)]
    [InlineData(3600, -200, true)]
    [InlineData(3600, -400, false)]
    public void The_oldest_signature_taken_is_a_setting(double maxAgeSeconds, double ageSeconds, bool accepted)
    {
        // No bundle is set here, so the accepted rows also require the default bundle to equal
        // Bundle.
        var verifier = GameCenterVerifier.FromOptions(new ServerOptions
        {
            GameCenterPublicKey = Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()),
            GameCenterMaxAgeSeconds = maxAgeSeconds,
        })!;
        Assert.Equal(accepted, verifier.Verify("G:1", Token("G:1", (ulong)((Now - ageSeconds) * 1000)), Now));
    }

    [Fact]
    public void With_only_the_sign_in_secret_the_stand_ins_signatures_are_checked()
    {
        var verifier = GameCenterVerifier.FromOptions(new ServerOptions { StandInSecret = "shared" })!;
        Assert.True(verifier.Verify("G:1", Token("G:1", Ms, StandInTokens.GameCenterStandInKey("shared")), Now));
        Assert.False(verifier.Verify("G:1", Token("G:1", Ms, StandInTokens.GameCenterStandInKey("other")), Now));
        // With neither a public key nor a secret there is no verifier, only null.
        Assert.Null(GameCenterVerifier.FromOptions(new ServerOptions()));
    }

    [Fact]
    public async Task Without_a_configured_key_no_App_Store_player_signs_in()
    {
        // The token used below is the one accepted as fresh in Rows, so the refusal comes from the
        // absent verifier.
        var check = new IdentityCheck(TestStores.Secret, []);
        using var store = await TestStores.OpenAsync("sqlite");
        var verdict = await check.CheckAsync(store, new Vellmar.Server.Store.AccountKey("IOS", "G:1"), Token("G:1", Ms), true, Now);
        Assert.False(verdict.Accepted);
    }
}
