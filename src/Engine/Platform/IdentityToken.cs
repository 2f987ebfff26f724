using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>The claims of a verified identity token.</summary>
public sealed record IdentityClaims(string Issuer, string Audience, string PlayerId, string PlayerName, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt, string TokenId);

/// <summary>Why an identity token was not accepted.</summary>
public enum IdentityTokenCheck
{
    Valid = 0,
    Malformed = 1,
    WrongAlgorithm = 2,
    BadSignature = 3,
    WrongIssuer = 4,
    WrongAudience = 5,
    Expired = 6,
    NotYetValid = 7,
}

/// <summary>
/// Identity tokens of the game services: compact JSON Web Tokens signed with ECDSA P-256 and
/// SHA-256 ("ES256"). The header holds "alg" "ES256", "typ" "JWT" and "kid" (the key id, see
/// <see cref="KeyId"/>); the claims are "iss" (the issuer), "aud" (the game's application id),
/// "sub" (the player's game-services id), "name" (the player's display name), "iat" and "exp"
/// (issue and expiry, whole seconds since 1970-01-01 UTC) and "jti" (a unique token id).
/// </summary>
public static class IdentityToken
{
    /// <summary>Clock difference tolerated between the issuer and a verifier.</summary>
    public static readonly TimeSpan ClockLeeway = TimeSpan.FromSeconds(60);

    /// <summary>The longest token text accepted for verification.</summary>
    public const int MaxLength = 8192;

    /// <summary>A new P-256 signing key as PKCS#8 PEM text.</summary>
    public static string NewSigningKeyPem()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string pem = key.ExportPkcs8PrivateKeyPem();
        // A new key is made to sign with: the first token does not read it back from its text.
        s_lastSigningKey = new SigningKey(pem, key, KeyId(key));
        return pem;
    }

    /// <summary>The verifying (public) half of a signing key, as SubjectPublicKeyInfo PEM text.</summary>
    public static string VerifyingKeyPem(string signingKeyPem)
    {
        // The key kept for signing: the half of a key just made is not read back from its text.
        var signing = SigningKeyOf(signingKeyPem);
        lock (signing)
            return signing.Key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>The key id of a key (either half): the first 16 bytes of the SHA-256 of its public key info, base64url.</summary>
    public static string KeyId(string keyPem)
    {
        using var key = ImportP256(keyPem);
        return KeyId(key);
    }

    /// <summary>Signs a token for a player.</summary>
    public static string Sign(string signingKeyPem, string issuer, string audience, string playerId, string playerName, DateTimeOffset issuedAt, TimeSpan lifetime, string tokenId)
    {
        var signing = SigningKeyOf(signingKeyPem);
        long iat = issuedAt.ToUnixTimeSeconds();
        string header = Base64Url(JsonBytes(w =>
        {
            w.WriteString("alg", "ES256");
            w.WriteString("typ", "JWT");
            w.WriteString("kid", signing.Id);
        }));
        string payload = Base64Url(JsonBytes(w =>
        {
            w.WriteString("iss", issuer);
            w.WriteString("aud", audience);
            w.WriteString("sub", playerId);
            w.WriteString("name", playerName);
            w.WriteNumber("iat", iat);
            w.WriteNumber("exp", iat + (long)lifetime.TotalSeconds);
            w.WriteString("jti", tokenId);
        }));
        string signed = header + "." + payload;
        byte[] signature;
        // One key object signs for every caller: it is not made to be used by two threads at once.
        lock (signing)
            signature = signing.Key.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return signed + "." + Base64Url(signature);
    }

    // Reading a key's text and its id costs several times the signature (about 0.3 ms against
    // 0.05), and a game services client signs every token with one key: the last key read is kept.
    private sealed record SigningKey(string Pem, ECDsa Key, string Id);

    private static SigningKey? s_lastSigningKey;

    private static SigningKey SigningKeyOf(string pem)
    {
        var last = s_lastSigningKey;
        if (last is not null && string.Equals(last.Pem, pem, StringComparison.Ordinal))
            return last;
        var key = ImportP256(pem);
        try
        {
            if (key.ExportParameters(false).Q.X is null)
                throw new CryptographicException("The signing key has no public point.");
            var made = new SigningKey(pem, key, KeyId(key));
            s_lastSigningKey = made;
            return made;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Checks a token against the verifying key, the expected issuer and audience and the time now;
    /// only "ES256" is accepted, whatever the header asks for.
    /// </summary>
    public static IdentityTokenCheck Verify(string? token, string verifyingKeyPem, string issuer, string audience, DateTimeOffset now, out IdentityClaims? claims)
    {
        claims = null;
        // A verifying key that cannot be read is the caller's set-up fault, not the token's: it throws.
        using var key = ImportP256(verifyingKeyPem);
        if (string.IsNullOrEmpty(token) || token.Length > MaxLength)
            return IdentityTokenCheck.Malformed;
        var parts = token.Split('.');
        if (parts.Length != 3)
            return IdentityTokenCheck.Malformed;
        byte[]? headerBytes = FromBase64Url(parts[0]);
        byte[]? payloadBytes = FromBase64Url(parts[1]);
        if (headerBytes is null || payloadBytes is null)
            return IdentityTokenCheck.Malformed;
        try
        {
            using var header = JsonDocument.Parse(headerBytes);
            if (header.RootElement.ValueKind != JsonValueKind.Object
                || !header.RootElement.TryGetProperty("alg", out var alg) || alg.ValueKind != JsonValueKind.String)
                return IdentityTokenCheck.Malformed;
            if (alg.GetString() != "ES256")
                return IdentityTokenCheck.WrongAlgorithm;
            byte[]? signature = FromBase64Url(parts[2]);
            if (signature is null || signature.Length != 64
                || !key.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                return IdentityTokenCheck.BadSignature;
            using var payload = JsonDocument.Parse(payloadBytes);
            var root = payload.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !TryString(root, "iss", out var iss) || !TryString(root, "aud", out var aud)
                || !TryString(root, "sub", out var sub) || sub.Length == 0
                || !TryLong(root, "iat", out var iat) || !TryLong(root, "exp", out var exp))
                return IdentityTokenCheck.Malformed;
            TryString(root, "name", out var name);
            TryString(root, "jti", out var jti);
            if (iss != issuer)
                return IdentityTokenCheck.WrongIssuer;
            if (aud != audience)
                return IdentityTokenCheck.WrongAudience;
            long nowSeconds = now.ToUnixTimeSeconds();
            long leeway = (long)ClockLeeway.TotalSeconds;
            if (nowSeconds >= exp + leeway)
                return IdentityTokenCheck.Expired;
            if (iat > nowSeconds + leeway)
                return IdentityTokenCheck.NotYetValid;
            claims = new IdentityClaims(iss, aud, sub, name, DateTimeOffset.FromUnixTimeSeconds(iat), DateTimeOffset.FromUnixTimeSeconds(exp), jti);
            return IdentityTokenCheck.Valid;
        }
        catch (Exception ex) when (ex is JsonException or CryptographicException or ArgumentException or ArgumentOutOfRangeException)
        {
            return IdentityTokenCheck.Malformed;
        }
    }

    private static ECDsa ImportP256(string pem)
    {
        ArgumentException.ThrowIfNullOrEmpty(pem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
                throw new CryptographicException("The key is not a P-256 key.");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static string KeyId(ECDsa key)
    {
        byte[] hash = SHA256.HashData(key.ExportSubjectPublicKeyInfo());
        return Base64Url(hash.AsSpan(0, 16));
    }

    private static bool TryString(JsonElement o, string name, out string value)
    {
        value = "";
        if (!o.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String)
            return false;
        value = e.GetString() ?? "";
        return true;
    }

    private static bool TryLong(JsonElement o, string name, out long value)
    {
        value = 0;
        return o.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
    }

    private static byte[] JsonBytes(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        if (text.Length == 0)
            return null;
        var s = new StringBuilder(text.Length + 3);
        foreach (char c in text)
        {
            if (c == '-')
                s.Append('+');
            else if (c == '_')
                s.Append('/');
            else if (c is '+' or '/' or '=')
                return null;
            else
                s.Append(c);
        }
        while (s.Length % 4 != 0)
            s.Append('=');
        try
        {
            return Convert.FromBase64String(s.ToString());
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
