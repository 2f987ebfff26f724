/*
 * Checks identity tokens from request to verification: a player signed in through the local game
 * services asks for a token, which is then verified against a public key, an issuer, an audience
 * and a time. SignedInToken makes the token through the platform, and Check verifies one with
 * issuer and audience fixed, so a test varies only what it is about. The tests share one signing
 * key, made once for the class, and a clock fixed at Issued, so times and key ids can be compared
 * exactly.
 */
using System.Text;

namespace Engine.Tests.Platform;

public class IdentityTokenTests : PlatformTest
{
    private static readonly string SigningKey = IdentityToken.NewSigningKeyPem();
    private static readonly DateTimeOffset Issued = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    private string SignedInToken()
    {
        // The audience here must match the one Check passes, and IssuerClock makes the token's
        // times start exactly at Issued.
        Platform.GameServicesSettings = new GameServicesSettings { SigningKeyPem = SigningKey, Audience = "com.example.arcade", IssuerClock = () => Issued };
        Platform.LocalGameServices.SignInSilently(null);
        string? token = null;
        Platform.LocalGameServices.RequestIdentityToken(t => token = t);
        // The token arrives through a callback, so a frame is run before the captured value is
        // read. If no token came, null goes to the caller in spite of the "!".
        Host.RunFrames(1);
        return token!;
    }

    private static IdentityTokenCheck Check(string token, string key, DateTimeOffset now) =>
        IdentityToken.Verify(token, key, "local-game-services", "com.example.arcade", now, out _);

    [Fact]
    public void The_token_of_the_signed_in_player_verifies_with_the_exported_key_and_carries_the_claims()
    {
        var token = SignedInToken();
        var publicKey = Platform.LocalGameServices.ExportVerifyingKeyPem();
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", publicKey);

        var check = IdentityToken.Verify(token, publicKey, "local-game-services", "com.example.arcade", Issued.AddMinutes(5), out var claims);

        Assert.Equal(IdentityTokenCheck.Valid, check);
        Assert.Equal("g-local-player", claims!.PlayerId);
        Assert.Equal("Local Player", claims.PlayerName);
        Assert.Equal(Issued, claims.IssuedAt);
        Assert.Equal(Issued.AddHours(1), claims.ExpiresAt);
        Assert.NotEmpty(claims.TokenId);
        // Token parts carry no "=" padding, which FromBase64String demands. The plus binds tighter
        // than the &, so this rounds the length up to a multiple of four: 41 becomes 44 and 40
        // stays 40.
        var header = Encoding.UTF8.GetString(Convert.FromBase64String(token.Split('.')[0].PadRight(token.Split('.')[0].Length + 3 & ~3, '=')));
        Assert.Contains("\"alg\":\"ES256\"", header);
        Assert.Contains("\"kid\":\"" + IdentityToken.KeyId(publicKey) + "\"", header);
    }

    [Fact]
    public void Tokens_signed_by_keys_in_turn_each_verify_with_their_own_key_alone()
    {
        var other = IdentityToken.NewSigningKeyPem();
        // The order covers the same key twice running and switches back and forth, so key material
        // wrongly carried over from the previous round would show as a bad signature or a wrong
        // key id.
        foreach (var key in new[] { SigningKey, SigningKey, other, SigningKey, other })
        {
            var token = IdentityToken.Sign(key, "local-game-services", "com.example.arcade", "p", "P", Issued, TimeSpan.FromHours(1), "t");
            var header = Encoding.UTF8.GetString(Convert.FromBase64String(token.Split('.')[0].PadRight(token.Split('.')[0].Length + 3 & ~3, '=')));

            Assert.Equal(IdentityTokenCheck.Valid, Check(token, IdentityToken.VerifyingKeyPem(key), Issued));
            Assert.Equal(IdentityTokenCheck.BadSignature, Check(token, IdentityToken.VerifyingKeyPem(key == other ? SigningKey : other), Issued));
            // KeyId is given the private PEM here and the public PEM in the test above; both must
            // lead to the id in the header.
            Assert.Contains("\"kid\":\"" + IdentityToken.KeyId(key) + "\"", header);
        }
    }

    [Fact]
    public void Tampered_foreign_expired_and_downgraded_tokens_are_refused()
    {
        var token = SignedInToken();
        var publicKey = IdentityToken.VerifyingKeyPem(SigningKey);
        var now = Issued.AddMinutes(1);
        var parts = token.Split('.');
        // Builds a token part in the URL form of Base64: no padding, "-" for "+" and "_" for "/".
        string Encode(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // The forged claims match in issuer and audience, iat equals Issued and exp lies years
        // ahead, so only the signature or the algorithm can give the forgery away.
        var otherPayload = Encode("{\"iss\":\"local-game-services\",\"aud\":\"com.example.arcade\",\"sub\":\"someone-else\",\"name\":\"X\",\"iat\":1777636800,\"exp\":1999999999,\"jti\":\"x\"}");

        Assert.Equal(IdentityTokenCheck.BadSignature, Check(parts[0] + "." + otherPayload + "." + parts[2], publicKey, now));
        Assert.Equal(IdentityTokenCheck.BadSignature, Check(token, IdentityToken.VerifyingKeyPem(IdentityToken.NewSigningKeyPem()), now));
        // The third part is empty, as in an unsigned token. The answer must name the algorithm,
        // not the missing signature.
        Assert.Equal(IdentityTokenCheck.WrongAlgorithm, Check(Encode("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + otherPayload + ".", publicKey, now));
        // The token lives one hour, so 62 minutes after issue is too late and five minutes before
        // issue is too early. Neither check pins the exact limit.
        Assert.Equal(IdentityTokenCheck.Expired, Check(token, publicKey, Issued.AddHours(1).AddMinutes(2)));
        Assert.Equal(IdentityTokenCheck.NotYetValid, Check(token, publicKey, Issued.AddMinutes(-5)));
        Assert.Equal(IdentityTokenCheck.WrongAudience, IdentityToken.Verify(token, publicKey, "local-game-services", "other.app", now, out _));
        Assert.Equal(IdentityTokenCheck.WrongIssuer, IdentityToken.Verify(token, publicKey, "someone", "com.example.arcade", now, out _));
        Assert.Equal(IdentityTokenCheck.Malformed, Check("a.b", publicKey, now));
        Assert.Equal(IdentityTokenCheck.Malformed, Check("", publicKey, now));
        // The untouched token still passes, which shows that the refusals above came from the
        // changed arguments.
        Assert.Equal(IdentityTokenCheck.Valid, Check(token, publicKey, now));
    }

    [Fact]
    public void Not_signed_in_there_is_no_token_and_the_configured_key_signs_across_runs()
    {
        Platform.GameServicesSettings = new GameServicesSettings { SigningKeyPem = SigningKey };
        // Starting from "unset" lets the null below prove that the callback ran and was given
        // null.
        string? first = "unset";
        Platform.LocalGameServices.RequestIdentityToken(t => first = t);
        Host.RunFrames(1);
        Assert.Null(first);

        var token = SignedInToken();
        Restart();
        Platform.GameServicesSettings = new GameServicesSettings { SigningKeyPem = SigningKey, Audience = "com.example.arcade", IssuerClock = () => Issued };
        string? second = null;
        // Nothing signs in after the restart; the test expects the earlier sign-in to carry over
        // through the data folder.
        Platform.LocalGameServices.RequestIdentityToken(t => second = t);
        Host.RunFrames(1);

        Assert.NotEqual(token, second);
        Assert.Equal(IdentityTokenCheck.Valid, Check(second!, IdentityToken.VerifyingKeyPem(SigningKey), Issued));
    }
}
