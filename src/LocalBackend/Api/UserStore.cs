// Server users: profile, energy and account deletion.
using System.Text.Json;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Api;

public sealed record UserInfo(
    long UserId, string Language, string Name, string Birthday, string Gender, string Relationship, string Locale,
    string Email, bool IsPrivateModeEnabled, string ProfilePictureUrl, bool IsNyUser);

public sealed class UserStore(Database db, TimeProvider time)
{
    public const double MaxEnergy = 4000;

    public long? FindUserId(string authId) =>
        db.Read(s => s.Scalar("SELECT user_id FROM users WHERE auth_id=$a", ("$a", authId))) is long id ? id : null;

    /// <summary>Registers the server user of an identity account; an account already registered keeps its id.</summary>
    public long Register(string authId, string email, string name = "", string language = "english")
    {
        return db.Write(s =>
        {
            if (s.Scalar("SELECT user_id FROM users WHERE auth_id=$a", ("$a", authId)) is long existing) return existing;
            s.Exec("INSERT INTO users(auth_id,email,name,language,energy,created_at) VALUES($a,$e,$n,$l,$en,$t)",
                ("$a", authId), ("$e", email), ("$n", name), ("$l", language), ("$en", MaxEnergy), ("$t", time.GetUtcNow().ToUnixTimeSeconds()));
            return s.LastId();
        });
    }

    public UserInfo? Get(long userId) => db.Read(s => s.One(
        "SELECT * FROM users WHERE user_id=$u",
        r => new UserInfo(r.Long("user_id"), r.Str("language"), r.Str("name"), r.Str("birthday"), r.Str("gender"),
            r.Str("relationship"), r.Str("locale"), r.Str("email"), r.Bool("is_private_mode_enabled"),
            r.Str("profile_picture_url"), r.Bool("is_ny_user")),
        ("$u", userId)));

    /// <summary>Writes the given columns (names come from the fixed table of the caller, never from input).</summary>
    public void Update(long userId, IReadOnlyList<(string Column, object Value)> changes, IReadOnlyList<string>? acceptedConsents)
    {
        db.Write(s =>
        {
            foreach (var (column, value) in changes)
                s.Exec($"UPDATE users SET {column}=$v WHERE user_id=$u", ("$v", value), ("$u", userId));
            if (acceptedConsents is not null)
            {
                var current = JsonSerializer.Deserialize<List<string>>(s.Scalar("SELECT accepted_consents FROM users WHERE user_id=$u", ("$u", userId)) as string ?? "[]") ?? [];
                foreach (var c in acceptedConsents) if (!current.Contains(c)) current.Add(c);
                s.Exec("UPDATE users SET accepted_consents=$c WHERE user_id=$u", ("$c", JsonSerializer.Serialize(current)), ("$u", userId));
            }
        });
    }

    public double Energy(long userId) => db.Read(s => Convert.ToDouble(s.Scalar("SELECT energy FROM users WHERE user_id=$u", ("$u", userId)) ?? 0.0));

    /// <summary>Spends energy for seconds of speech recognition; never below 0.</summary>
    public double SpendEnergy(long userId, long seconds) => db.Write(s =>
    {
        s.Exec("UPDATE users SET energy=MAX(0, energy-$n) WHERE user_id=$u", ("$n", (double)seconds), ("$u", userId));
        return Convert.ToDouble(s.Scalar("SELECT energy FROM users WHERE user_id=$u", ("$u", userId)) ?? 0.0);
    });

    /// <summary>Charges a turn in one statement, so concurrent turns cannot both spend the same points. Null when
    /// the user has no energy left (nothing is charged then); else the energy after the charge, never below 0.</summary>
    public double? ChargeTurn(long userId, double cost) => db.Write(s =>
        s.Scalar("UPDATE users SET energy=MAX(0, energy-$c) WHERE user_id=$u AND energy>0 RETURNING energy",
            ("$c", Math.Max(0, cost)), ("$u", userId)) is { } left ? Convert.ToDouble(left) : (double?)null);

    public void SetEnergy(long userId, double energy) =>
        db.Write(s => s.Exec("UPDATE users SET energy=$e WHERE user_id=$u", ("$e", Math.Clamp(energy, 0, MaxEnergy)), ("$u", userId)));

    /// <summary>Removes the server user with everything it owns, and its identity account (refresh tokens with it).</summary>
    public void DeleteAccount(long userId, string authId) => db.Write(s =>
    {
        s.Exec("DELETE FROM users WHERE user_id=$u", ("$u", userId));
        s.Exec("DELETE FROM accounts WHERE local_id=$a", ("$a", authId));
    });
}

/// <summary>A chat thread id: server user id "." companion id, plus "." roleplay id for a roleplay chat.</summary>
public sealed record ThreadRef(string Id, long UserId, long CompanionId, long? RoleplayId)
{
    public static ThreadRef Parse(string? threadId, long callerUserId, Database db)
    {
        if (string.IsNullOrEmpty(threadId) || threadId.Length > 64) throw Http.ApiException.BadRequest("'thread_id' is missing");
        var parts = threadId.Split('.');
        if (parts.Length is < 2 or > 3 || !parts.All(p => p.Length is > 0 and <= 18 && p.All(char.IsAsciiDigit)))
            throw Http.ApiException.BadRequest("'thread_id' is not a thread id");
        var user = long.Parse(parts[0]);
        var companion = long.Parse(parts[1]);
        long? roleplay = parts.Length == 3 ? long.Parse(parts[2]) : null;
        // The user part is never trusted: it must be the caller.
        if (user != callerUserId) throw Http.ApiException.Forbidden("the thread belongs to another user");
        var known = db.Read(s =>
            s.Long("SELECT COUNT(*) FROM companions WHERE id=$c", ("$c", companion)) > 0
            && (roleplay is null || s.Long("SELECT COUNT(*) FROM roleplays WHERE id=$r AND companion_id=$c AND (owner_user_id IS NULL OR owner_user_id=$u)",
                ("$r", roleplay), ("$c", companion), ("$u", callerUserId)) > 0));
        if (!known) throw Http.ApiException.NotFound("no such thread");
        return new ThreadRef($"{user}.{companion}" + (roleplay is null ? "" : $".{roleplay}"), user, companion, roleplay);
    }
}
