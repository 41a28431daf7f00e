// Accounts of the identity service: sign-up, password sign-in with a failure limit, reset e-mails, refresh tokens.
using System.Net.Mail;
using System.Security.Cryptography;
using System.Text;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Identity;

/// <summary>An identity-protocol refusal: HTTP status, the client's numeric code and the error name.</summary>
public sealed class IdentityException(int status, int code, string name) : Exception(name)
{
    public int Status { get; } = status;
    /// <summary>
    /// Sent as "code" in the reply, with Name as "message"; clients may branch on either, so treat
    /// both as part of the protocol.
    /// </summary>
    public int Code { get; } = code;
    public string Name { get; } = name;

    /// <summary>
    /// The default 400 suits most calls; the refresh path passes 401.
    /// </summary>
    public static IdentityException InvalidCredential(int status = 400) => new(status, 4, "INVALID_CREDENTIAL");
    public static IdentityException UserDisabled() => new(400, 5, "USER_DISABLED");
    public static IdentityException EmailExists() => new(400, 8, "EMAIL_EXISTS");
    public static IdentityException InvalidEmail() => new(400, 11, "INVALID_EMAIL");
    public static IdentityException WrongPassword() => new(400, 12, "WRONG_PASSWORD");
    public static IdentityException TooManyAttempts() => new(429, 13, "TOO_MANY_ATTEMPTS");
    public static IdentityException EmailNotFound() => new(400, 14, "EMAIL_NOT_FOUND");
    public static IdentityException WeakPassword() => new(400, 23, "WEAK_PASSWORD");
}

/// <summary>
/// ExpiresIn is the ID token's life in seconds, as a decimal string and not a number.
/// </summary>
public sealed record Session(string LocalId, string Email, string IdToken, string RefreshToken, string ExpiresIn);

/// <summary>
/// TokenGeneration is written into each ID token and compared again on validation; raising it in
/// the database makes the older tokens fail.
/// </summary>
public sealed record Account(string LocalId, string Email, bool Disabled, long TokenGeneration);

/// <summary>
/// Pairs the account with its password hash for SignIn alone, so that Account can be handed around
/// without the hash.
/// </summary>
sealed record AccountRow(Account Account, string Hash);

/// <summary>
/// Accounts, refresh tokens, reset codes and the attempt log all live in the database, so an
/// instance keeps no state of its own between calls. SignUp and SignIn end in NewSession, Refresh
/// reissues only the ID token, and ValidateIdTokenAsync checks a token against the account row as
/// it is now.
/// </summary>
public sealed class IdentityService(Database db, TokenService tokens, TimeProvider time, int passwordIterations, Outbox outbox)
{
    /// <summary>
    /// Ten failures inside the window block the next attempt. The window slides: each failure stops
    /// counting 15 minutes after it was recorded.
    /// </summary>
    public const int MaxFailedSignIns = 10;
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan ResetCodeLife = TimeSpan.FromHours(1);
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 1024;
    /// <summary>Reset mails one account may be sent within <see cref="ResetCodeLife"/>.</summary>
    public const int MaxResetMails = 5;

    public TokenService Tokens => tokens;

    /// <summary>
    /// Unix time in whole seconds, the unit of every time this class stores or compares. It comes
    /// from the injected TimeProvider, so a test can move the clock.
    /// </summary>
    long Now => time.GetUtcNow().ToUnixTimeSeconds();

    public static string NormaliseEmail(string? email)
    {
        var e = (email ?? "").Trim();
        if (e.Length is 0 or > 254 || !MailAddress.TryCreate(e, out var parsed) || parsed.Address != e
            || e.Contains(' ') || !e.Split('@')[^1].Contains('.'))
            throw IdentityException.InvalidEmail();
        return e.ToLowerInvariant();
    }

    /// <summary>
    /// Null or under 6 characters is WEAK_PASSWORD; over 1024 is INVALID_CREDENTIAL. The upper
    /// bound limits how much text is handed to the hasher.
    /// </summary>
    static void CheckPassword(string? password)
    {
        if (password is null || password.Length < MinPasswordLength) throw IdentityException.WeakPassword();
        if (password.Length > MaxPasswordLength) throw IdentityException.InvalidCredential();
    }

    public Session SignUp(string? email, string? password)
    {
        var e = NormaliseEmail(email);
        CheckPassword(password);
        // Hashed before the write begins, so the transaction does not last through the hashing.
        var hash = PasswordHasher.Hash(password!, passwordIterations);
        var account = db.Write(s =>
        {
            // Checked in the same transaction as the insert, so two sign-ups for one address
            // cannot both find it free.
            if (s.Long("SELECT COUNT(*) FROM accounts WHERE email=$e", ("$e", e)) > 0) throw IdentityException.EmailExists();
            var localId = NewLocalId();
            s.Exec("INSERT INTO accounts(local_id,email,password_hash,created_at) VALUES($id,$e,$h,$t)",
                ("$id", localId), ("$e", e), ("$h", hash), ("$t", Now));
            // Disabled and generation are stated here, not read back. They must agree with the
            // defaults the table gives the columns the INSERT omits, otherwise the first ID token
            // would fail the generation check.
            return new Account(localId, e, false, 0);
        });
        return NewSession(account);
    }

    /// <summary>Creates an account when the e-mail is free (the demo account at start-up); returns its id either way.</summary>
    public string EnsureAccount(string email, string password)
    {
        var e = NormaliseEmail(email);
        // The usual case after the first start: the account exists, its password is left alone,
        // and no hashing is done.
        var existing = db.Read(s => s.Scalar("SELECT local_id FROM accounts WHERE email=$e", ("$e", e))) as string;
        if (existing is not null) return existing;
        CheckPassword(password);
        var hash = PasswordHasher.Hash(password, passwordIterations);
        return db.Write(s =>
        {
            // Looks again inside the write, because another caller may have created the account
            // since the read above; its id is then returned.
            if (s.Scalar("SELECT local_id FROM accounts WHERE email=$e", ("$e", e)) is string again) return again;
            var id = NewLocalId();
            s.Exec("INSERT INTO accounts(local_id,email,password_hash,created_at) VALUES($id,$e,$h,$t)",
                ("$id", id), ("$e", e), ("$h", hash), ("$t", Now));
            return id;
        });
    }

    public Session SignIn(string? email, string? password)
    {
        var e = NormaliseEmail(email);
        // Comes before any look at the password, so during a block even the correct one is
        // refused. Refused attempts are not recorded and do not prolong the block.
        if (RecentFailures(e) >= MaxFailedSignIns) throw IdentityException.TooManyAttempts();
        var row = db.Read(s => s.One("SELECT local_id,email,password_hash,disabled,token_generation FROM accounts WHERE email=$e",
            r => new AccountRow(new Account(r.Str("local_id"), r.Str("email"), r.Bool("disabled"), r.Long("token_generation")), r.Str("password_hash")),
            ("$e", e)));
        if (row is null)
        {
            // Failures are counted per address, whether or not an account exists for it.
            RecordFailure(e);
            throw IdentityException.EmailNotFound();
        }
        // Null and overlong passwords skip Verify but still count as failures.
        if (password is null || password.Length > MaxPasswordLength || !PasswordHasher.Verify(password, row.Hash))
        {
            RecordFailure(e);
            throw IdentityException.WrongPassword();
        }
        // Tested after the password, so SignIn reveals the disabled state only to someone who gave
        // the right one. The failure count is then left as it was.
        if (row.Account.Disabled) throw IdentityException.UserDisabled();
        // A successful sign-in clears the count, so earlier typing errors do not add up with later
        // ones.
        db.Write(s => s.Exec("DELETE FROM throttle WHERE kind='sign_in' AND key=$e", ("$e", e)));
        return NewSession(row.Account);
    }

    // Failed sign-ins are kept in the database, so a restart does not clear the limit.
    int RecentFailures(string email) => Recent("sign_in", email, FailureWindow);

    void RecordFailure(string email) => Record("sign_in", email, FailureWindow);

    /// <summary>
    /// Counts rows strictly newer than the cut. With Now at 10,000 and a window of 900 seconds the
    /// cut is 9,100: a row from 9,100 is out, one from 9,101 still counts.
    /// </summary>
    int Recent(string kind, string key, TimeSpan window) => (int)db.Read(s =>
        s.Long("SELECT COUNT(*) FROM throttle WHERE kind=$k AND key=$key AND at>$cut", ("$k", kind), ("$key", key), ("$cut", Now - (long)window.TotalSeconds)));

    /// <summary>
    /// Each call also drops expired rows of this kind for all keys, which keeps the table small.
    /// That requires one window per kind: a shorter one would delete rows that a longer one still
    /// counts.
    /// </summary>
    void Record(string kind, string key, TimeSpan window) => db.Write(s =>
    {
        s.Exec("DELETE FROM throttle WHERE kind=$k AND at<=$cut", ("$k", kind), ("$cut", Now - (long)window.TotalSeconds));
        s.Exec("INSERT INTO throttle(kind,key,at) VALUES($k,$key,$t)", ("$k", kind), ("$key", key), ("$t", Now));
    });

    /// <summary>Sends the reset mail. One code is live per account: a new mail makes the older codes useless.</summary>
    public string SendPasswordReset(string? email)
    {
        var e = NormaliseEmail(email);
        // 24 random bytes make 32 URL-safe characters.
        var code = Base64Url(RandomNumberGenerator.GetBytes(24));
        var localId = db.Read(s => s.Scalar("SELECT local_id FROM accounts WHERE email=$e", ("$e", e))) as string
            ?? throw IdentityException.EmailNotFound();
        // Keyed by account id, so the sixth request within an hour is refused with 429.
        if (Recent("reset", localId, ResetCodeLife) >= MaxResetMails) throw IdentityException.TooManyAttempts();
        Record("reset", localId, ResetCodeLife);
        db.Write(s =>
        {
            // Also clears out expired codes of other accounts, so no separate clean-up is needed.
            s.Exec("DELETE FROM reset_codes WHERE local_id=$id OR expires_at<=$now", ("$id", localId), ("$now", Now));
            // Only the hash is stored; the code itself leaves in the mail.
            s.Exec("INSERT INTO reset_codes(code_hash,local_id,expires_at) VALUES($h,$id,$x)",
                ("$h", Sha256(code)), ("$id", localId), ("$x", Now + (long)ResetCodeLife.TotalSeconds));
        });
        // Sent after the write has finished, so a code that reaches the reader can already be
        // redeemed. The type is written Identity.Outbox because the Outbox method of this class
        // hides the short name.
        outbox.Send(e, "Reset your Tavu password",
            $"Someone asked to reset the password of your Tavu account.\n{Identity.Outbox.CodePrefix}{code}\nIt is valid for one hour. If you did not ask for it, ignore this e-mail.",
            "password_reset", Now);
        return e;
    }

    /// <summary>Completes a reset: sets the new password and revokes every refresh token of the account.</summary>
    public string ResetPassword(string? code, string? newPassword)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 256) throw IdentityException.InvalidCredential();
        // A weak password is refused before the code is touched, so the user can try again with
        // the same code.
        CheckPassword(newPassword);
        var hash = PasswordHasher.Hash(newPassword!, passwordIterations);
        return db.Write(s =>
        {
            var h = Sha256(code);
            // Lookup, deletion and password change share one transaction, so a code works once
            // even if two requests present it together. At the exact second of expires_at it no
            // longer counts.
            var localId = s.Scalar("SELECT local_id FROM reset_codes WHERE code_hash=$h AND expires_at>$now", ("$h", h), ("$now", Now)) as string
                ?? throw IdentityException.InvalidCredential();
            s.Exec("DELETE FROM reset_codes WHERE local_id=$id", ("$id", localId));
            s.Exec("DELETE FROM refresh_tokens WHERE local_id=$id", ("$id", localId));
            // Deleting the refresh tokens stops new ID tokens; raising the generation invalidates
            // those already issued. Both are needed to end existing sessions.
            s.Exec("UPDATE accounts SET password_hash=$p, token_generation=token_generation+1 WHERE local_id=$id", ("$p", hash), ("$id", localId));
            return (string)s.Scalar("SELECT email FROM accounts WHERE local_id=$id", ("$id", localId))!;
        });
    }

    /// <summary>
    /// Issues a new ID token and hands back the same refresh token, with no write to the database.
    /// The token can be used again until its row is deleted, as ResetPassword does.
    /// </summary>
    public Session Refresh(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 256) throw IdentityException.InvalidCredential(401);
        var account = db.Read(s => s.One(
            "SELECT a.local_id,a.email,a.disabled,a.token_generation FROM refresh_tokens r JOIN accounts a ON a.local_id=r.local_id WHERE r.token_hash=$h",
            r => new Account(r.Str("local_id"), r.Str("email"), r.Bool("disabled"), r.Long("token_generation")),
            ("$h", Sha256(refreshToken)))) ?? throw IdentityException.InvalidCredential(401);
        // The account is read afresh on each refresh, so disabling it stops renewal without
        // deleting any token.
        if (account.Disabled) throw IdentityException.UserDisabled();
        // Carries the generation just read, which is why a refresh works after ExpireIdTokens has
        // made the older ID tokens invalid.
        return new Session(account.LocalId, account.Email, tokens.IssueIdToken(account.LocalId, account.Email, account.TokenGeneration),
            refreshToken, ((long)TokenService.IdTokenLife.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The account of a valid ID token: signature, life, an existing enabled account, and a current token generation.</summary>
    public async Task<Account?> ValidateIdTokenAsync(string? idToken)
    {
        var claims = await tokens.ValidateAsync(idToken, TokenService.IdAudience);
        if (claims is null) return null;
        var account = FindAccount(claims.LocalId);
        // Read from the database on every validation, so a disabled account or a raised generation
        // takes effect at the next request and not when the token runs out.
        if (account is null || account.Disabled || account.TokenGeneration != claims.Generation) return null;
        return account;
    }

    public Account? FindAccount(string localId) => db.Read(s => s.One(
        "SELECT local_id,email,disabled,token_generation FROM accounts WHERE local_id=$id",
        r => new Account(r.Str("local_id"), r.Str("email"), r.Bool("disabled"), r.Long("token_generation")), ("$id", localId)));

    /// <summary>
    /// Lowers and trims like NormaliseEmail but does not validate, so a malformed address gives
    /// null and no exception.
    /// </summary>
    public Account? FindAccountByEmail(string email) => db.Read(s => s.One(
        "SELECT local_id,email,disabled,token_generation FROM accounts WHERE email=$e",
        r => new Account(r.Str("local_id"), r.Str("email"), r.Bool("disabled"), r.Long("token_generation")), ("$e", email.Trim().ToLowerInvariant())));

    /// <summary>Makes every ID token issued so far invalid; refresh tokens keep working.</summary>
    public bool ExpireIdTokens(string localId) =>
        db.Write(s => s.Exec("UPDATE accounts SET token_generation=token_generation+1 WHERE local_id=$id", ("$id", localId))) > 0;

    /// <summary>
    /// Tokens are neither deleted nor given a new generation; they are refused while the flag is
    /// set, and those still within their life work again once it is cleared.
    /// </summary>
    public void SetDisabled(string localId, bool disabled) =>
        db.Write(s => s.Exec("UPDATE accounts SET disabled=$d WHERE local_id=$id", ("$d", disabled ? 1 : 0), ("$id", localId)));

    /// <summary>
    /// The address is brought to the stored lower-case form first; null is passed on as null.
    /// </summary>
    public List<OutboxMail> Outbox(string? email) => outbox.Read(email?.Trim().ToLowerInvariant());

    Session NewSession(Account account)
    {
        // 32 random bytes make 43 characters. Only the hash is stored, so the token itself cannot
        // be read back later and must go out in this reply.
        var refresh = Base64Url(RandomNumberGenerator.GetBytes(32));
        db.Write(s => s.Exec("INSERT INTO refresh_tokens(token_hash,local_id,created_at) VALUES($h,$id,$t)",
            ("$h", Sha256(refresh)), ("$id", account.LocalId), ("$t", Now)));
        return new Session(account.LocalId, account.Email, tokens.IssueIdToken(account.LocalId, account.Email, account.TokenGeneration),
            refresh, ((long)TokenService.IdTokenLife.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// 28 characters drawn from 62 letters and digits by the cryptographic generator.
    /// </summary>
    static string NewLocalId() => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 28);

    /// <summary>
    /// Base64 with - and _ in place of + and /, and no padding, so the result can stand in a URL or
    /// a line of mail unescaped.
    /// </summary>
    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Unsalted on purpose of lookup: the same input must give the same 64 upper-case hex digits,
    /// since rows are found by comparing hashes. Changing the format would orphan each stored token
    /// and code.
    /// </summary>
    static string Sha256(string s) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(s)));
}
