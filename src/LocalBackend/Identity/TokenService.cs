// Signs and checks the backend's JWTs: ID tokens (aud "tavu") and speech access tokens (aud "tavu-speech").
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Tavu.LocalBackend.Identity;

/// <summary>
/// Issues and checks RS256-signed JWTs and keeps the RSA key they are signed with. Both kinds of
/// token are built by Issue and differ only in audience, life and extra claims. ValidateAsync
/// leaves signature, issuer and audience to the library handler, then checks the times itself and
/// returns TokenClaims, or null on refusal. Jwks gives out the public half under the key id the
/// tokens carry. SigningKeyStore loads or creates an RSA key; TokenService owns the one it is given
/// and disposes it.
/// </summary>
public sealed record TokenClaims(string LocalId, string? Email, long Generation, DateTimeOffset IssuedAt, DateTimeOffset Expires);

public sealed class TokenService : IDisposable
{
    public const string IdAudience = "tavu";
    public const string SpeechAudience = "tavu-speech";
    public static readonly TimeSpan IdTokenLife = TimeSpan.FromHours(1);
    public static readonly TimeSpan SpeechTokenLife = TimeSpan.FromMinutes(15);
    public const string GenerationClaim = "gen";

    readonly RSA _rsa;
    readonly RsaSecurityKey _key;
    readonly SigningCredentials _signing;
    readonly TimeProvider _time;
    /// <summary>
    /// The handler would otherwise fill in missing times from the system clock; Issue sets them
    /// from the injected clock.
    /// </summary>
    readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };

    public string Issuer { get; }
    public string KeyId => _key.KeyId;
    internal RSA Key => _rsa;

    public TokenService(RSA rsa, string issuer, TimeProvider time)
    {
        _rsa = rsa;
        _time = time;
        Issuer = issuer;
        var p = rsa.ExportParameters(false);
        // Derived from the modulus, so the same key gets the same id after a restart. The 12 hash
        // bytes encode to 16 characters.
        var kid = Base64UrlEncoder.Encode(SHA256.HashData(p.Modulus!).AsSpan(0, 12).ToArray());
        // A process-wide provider cache would hand a restarted backend (same key id) a provider over a disposed key.
        _key = new RsaSecurityKey(rsa) { KeyId = kid, CryptoProviderFactory = new CryptoProviderFactory { CacheSignatureProviders = false } };
        _signing = new SigningCredentials(_key, SecurityAlgorithms.RsaSha256);
    }

    public string IssueIdToken(string localId, string email, long generation) =>
        Issue(IdAudience, localId, IdTokenLife, new Dictionary<string, object> { ["email"] = email, [GenerationClaim] = generation });

    /// <summary>
    /// Carries no email or generation, so ValidateAsync returns a null Email and Generation 0 for
    /// it.
    /// </summary>
    public string IssueSpeechToken(string localId) =>
        Issue(SpeechAudience, localId, SpeechTokenLife, new Dictionary<string, object>());

    string Issue(string audience, string subject, TimeSpan life, Dictionary<string, object> claims)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        // Adds to the dictionary passed in, so each caller hands over a new one.
        claims["sub"] = subject;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = audience,
            Claims = claims,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + life,
            SigningCredentials = _signing,
        });
    }

    /// <summary>Checks signature (RS256 with this backend's key only), issuer, audience and life. Null when refused.</summary>
    public async Task<TokenClaims?> ValidateAsync(string? token, string audience)
    {
        if (string.IsNullOrWhiteSpace(token) || token.Length > 8192) return null;
        var parameters = new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = audience,
            IssuerSigningKey = _key,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            // Life is checked below against the backend's clock, which tests replace.
            ValidateLifetime = false,
            TryAllIssuerSigningKeys = false,
        };
        TokenValidationResult result;
        try { result = await _handler.ValidateTokenAsync(token, parameters); }
        catch (Exception) { return null; }
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt) return null;
        if (jwt.Alg != SecurityAlgorithms.RsaSha256) return null;

        var now = _time.GetUtcNow();
        if (!jwt.TryGetPayloadValue<long>("exp", out var exp) || !jwt.TryGetPayloadValue<long>("iat", out var iat)) return null;
        var expires = DateTimeOffset.FromUnixTimeSeconds(exp);
        var issued = DateTimeOffset.FromUnixTimeSeconds(iat);
        // Expiry has no leeway, while iat and nbf may lie up to 5 seconds ahead. An ID token
        // issued at 12:00:00 passes at 12:59:59 and is refused at 13:00:00.
        if (now >= expires || issued > now + TimeSpan.FromSeconds(5)) return null;
        // A token without nbf passes this check, unlike one without exp or iat.
        if (jwt.TryGetPayloadValue<long>("nbf", out var nbf) && DateTimeOffset.FromUnixTimeSeconds(nbf) > now + TimeSpan.FromSeconds(5)) return null;

        var sub = jwt.Subject;
        if (string.IsNullOrEmpty(sub)) return null;
        jwt.TryGetPayloadValue<string>("email", out var email);
        jwt.TryGetPayloadValue<long>(GenerationClaim, out var gen);
        return new TokenClaims(sub, email, gen, issued, expires);
    }

    public object Jwks()
    {
        var p = _rsa.ExportParameters(false);
        return new
        {
            keys = new[]
            {
                new { kty = "RSA", kid = KeyId, n = Base64UrlEncoder.Encode(p.Modulus), e = Base64UrlEncoder.Encode(p.Exponent), alg = "RS256", use = "sig" },
            },
        };
    }

    public void Dispose() => _rsa.Dispose();
}

/// <summary>The signing key: generated once and kept owner-only in the data folder (or only in memory).</summary>
public static class SigningKeyStore
{
    public const string FileName = "identity-signing-key.pem";

    public static RSA LoadOrCreate(string? dataDir)
    {
        // Also the object an existing key is imported into: Load then replaces the key made here.
        var rsa = RSA.Create(2048);
        if (dataDir is null) return rsa;
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path)) return Load(rsa, path);
        // Written whole under a name of its own, then linked in only if no other backend got there first:
        // the loser of a race reads the winner's key.
        var tmp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            // Both usings end with the write, so the text is flushed and the file closed before
            // the move.
            using (var fs = new FileStream(tmp, Storage.PrivateFiles.NewFile(FileMode.CreateNew)))
            using (var w = new StreamWriter(fs))
                w.Write(rsa.ExportPkcs8PrivateKeyPem());
            // Without overwrite the move throws when the path exists. If it fails and there is
            // still no key file, the exception reaches the caller, since the key was not stored.
            try { File.Move(tmp, path, overwrite: false); }
            catch (IOException) when (File.Exists(path)) { return Load(rsa, path); }
            return rsa;
        }
        finally { if (File.Exists(tmp)) File.Delete(tmp); }
    }

    static RSA Load(RSA rsa, string path)
    {
        // Set again on each load, so a file whose permissions were changed goes back to the
        // private mode before it is read.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, Storage.PrivateFiles.FileMode);
        rsa.ImportFromPem(File.ReadAllText(path));
        return rsa;
    }
}
