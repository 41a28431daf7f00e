// The backend's tables, created at start when missing.
namespace Tavu.LocalBackend.Storage;

/// <summary>
/// Each run executes the whole script again, so every statement in it must be fit for a database
/// that already holds data. IF NOT EXISTS looks at the table's name alone and does not compare
/// columns: a column added to the text below appears in new databases, while an existing one keeps
/// its old shape until an ALTER TABLE changes it. Columns that are NOT NULL without a default, such
/// as created_at, must be given by each insert. A table named outbox cannot be kept, since each run
/// drops it.
/// </summary>
public static class Schema
{
    /// <summary>
    /// Deleting a users row also deletes that user's messages, thread settings, uploads, push
    /// tokens, reports and own roleplays, provided foreign_keys is on, as Database sets it. The
    /// analytics table keeps user_id as text without a reference, so its rows stay. Nor does
    /// users.auth_id refer to accounts: deleting an account removes its refresh tokens and reset
    /// codes but leaves the users row. References to companions have no cascade, so a companion
    /// cannot be deleted while an outfit, activity, ice breaker, moment or roleplay points to it. A
    /// NULL roleplays.owner_user_id or uploads.user_id ties the row to no user, so no user's
    /// deletion removes it.
    /// </summary>
    public const string Sql = """
        CREATE TABLE IF NOT EXISTS accounts(
            local_id TEXT PRIMARY KEY,
            email TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            disabled INTEGER NOT NULL DEFAULT 0,
            token_generation INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS refresh_tokens(
            token_hash TEXT PRIMARY KEY,
            local_id TEXT NOT NULL REFERENCES accounts(local_id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS reset_codes(
            code_hash TEXT PRIMARY KEY,
            local_id TEXT NOT NULL REFERENCES accounts(local_id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL);
        -- Mails live in the outbox folder; an older database kept reset codes here in clear.
        DROP TABLE IF EXISTS outbox;
        CREATE TABLE IF NOT EXISTS throttle(
            kind TEXT NOT NULL,
            key TEXT NOT NULL,
            at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS throttle_key ON throttle(kind, key, at);
        CREATE TABLE IF NOT EXISTS users(
            user_id INTEGER PRIMARY KEY AUTOINCREMENT,
            auth_id TEXT NOT NULL UNIQUE,
            email TEXT NOT NULL,
            name TEXT NOT NULL DEFAULT '',
            language TEXT NOT NULL DEFAULT '',
            birthday TEXT NOT NULL DEFAULT '',
            gender TEXT NOT NULL DEFAULT '',
            relationship TEXT NOT NULL DEFAULT '',
            locale TEXT NOT NULL DEFAULT '',
            is_private_mode_enabled INTEGER NOT NULL DEFAULT 0,
            profile_picture_url TEXT NOT NULL DEFAULT '',
            is_ny_user INTEGER NOT NULL DEFAULT 0,
            energy REAL NOT NULL DEFAULT 4000,
            timezone_id TEXT NOT NULL DEFAULT '',
            timezone_standard_name TEXT NOT NULL DEFAULT '',
            timezone_base_utc_offset TEXT NOT NULL DEFAULT '',
            character_gender_preference TEXT NOT NULL DEFAULT '',
            accepted_consents TEXT NOT NULL DEFAULT '[]',
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS companions(
            id INTEGER PRIMARY KEY,
            position INTEGER NOT NULL,
            code_name TEXT NOT NULL,
            name TEXT NOT NULL,
            gender TEXT NOT NULL,
            birthday TEXT NOT NULL,
            nationality TEXT NOT NULL,
            profile_image TEXT NOT NULL,
            web_avatar_id TEXT NOT NULL,
            asset_key TEXT NOT NULL,
            fallback_activity_image_url TEXT NOT NULL,
            fallback_scene_2d_video_url TEXT NOT NULL,
            telegram_bot_username TEXT NOT NULL,
            full_name TEXT NOT NULL,
            pronoun_subject TEXT NOT NULL,
            pronoun_object TEXT NOT NULL,
            pronoun_possessive TEXT NOT NULL,
            occupation TEXT NOT NULL,
            hobbies TEXT NOT NULL,
            city TEXT NOT NULL,
            version INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS outfits(
            companion_id INTEGER NOT NULL REFERENCES companions(id),
            id TEXT NOT NULL,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            preview_image_url TEXT NOT NULL,
            parts TEXT NOT NULL,
            background_image_url TEXT NOT NULL,
            PRIMARY KEY(companion_id, id));
        CREATE TABLE IF NOT EXISTS activities(
            companion_id INTEGER NOT NULL REFERENCES companions(id),
            position INTEGER NOT NULL,
            scene_id TEXT NOT NULL,
            activity TEXT NOT NULL,
            home_image_url TEXT NOT NULL,
            home_video_url TEXT NOT NULL,
            loop_start_second INTEGER NOT NULL,
            scene_image_background_url TEXT NOT NULL,
            outfit_parts TEXT NOT NULL,
            PRIMARY KEY(companion_id, position));
        CREATE TABLE IF NOT EXISTS ice_breakers(
            companion_id INTEGER PRIMARY KEY REFERENCES companions(id),
            tavu_message TEXT NOT NULL,
            suggested_messages TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS moments(
            id INTEGER PRIMARY KEY,
            companion_id INTEGER NOT NULL REFERENCES companions(id),
            caption TEXT NOT NULL,
            media_urls TEXT NOT NULL,
            type TEXT NOT NULL,
            suggested_messages TEXT NOT NULL,
            minutes_ago INTEGER NOT NULL,
            like_count INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS roleplays(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            companion_id INTEGER NOT NULL REFERENCES companions(id),
            owner_user_id INTEGER REFERENCES users(user_id) ON DELETE CASCADE,
            title TEXT NOT NULL,
            image_url TEXT NOT NULL,
            video_url TEXT NOT NULL,
            description TEXT NOT NULL,
            user_role TEXT NOT NULL,
            tavu_role TEXT NOT NULL,
            prologue TEXT NOT NULL,
            tavu_first_message TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS wallpapers(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            key TEXT NOT NULL UNIQUE,
            media_type TEXT NOT NULL,
            media_url TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS consents(
            key TEXT PRIMARY KEY,
            required INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS messages(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            mid TEXT NOT NULL UNIQUE,
            thread_id TEXT NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
            sender_id TEXT NOT NULL,
            content TEXT NOT NULL,
            message_type TEXT NOT NULL,
            render_info TEXT NOT NULL,
            sender_type TEXT NOT NULL,
            timestamp INTEGER NOT NULL,
            data TEXT NOT NULL,
            suggested_responses TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS messages_by_thread ON messages(thread_id, id);
        CREATE TABLE IF NOT EXISTS thread_configs(
            thread_id TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
            media_type TEXT NOT NULL,
            media_url TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS wallpaper_uploads(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
            thread_id TEXT NOT NULL,
            media_type TEXT NOT NULL,
            media_url TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS uploads(
            name TEXT PRIMARY KEY,
            user_id INTEGER REFERENCES users(user_id) ON DELETE CASCADE,
            content_type TEXT NOT NULL,
            data BLOB NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS analytics(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            event_name TEXT NOT NULL,
            session_id TEXT NOT NULL,
            auth_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            payload TEXT NOT NULL,
            version TEXT NOT NULL,
            os TEXT NOT NULL,
            device_model TEXT NOT NULL,
            received_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS push_tokens(
            user_id INTEGER NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
            device_id TEXT NOT NULL,
            device_type TEXT NOT NULL,
            token TEXT NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY(user_id, device_id));
        CREATE TABLE IF NOT EXISTS reports(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
            target_type TEXT NOT NULL,
            target_id TEXT NOT NULL,
            description TEXT NOT NULL,
            category TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        """;

    /// <summary>
    /// Call this before anything queries the tables. One Exec runs all the statements in turn, and
    /// Write puts them in a single transaction; SQLite can roll back table changes too, so a
    /// failure halfway leaves the database as it was, with no half-built schema. Inside this class
    /// the name Sql means the script constant, while s is the command struct of the same name. The
    /// lambda returns Exec's number, which selects the generic Write, and the number is then
    /// discarded.
    /// </summary>
    public static void Create(Database db) => db.Write(s => s.Exec(Sql));
}
