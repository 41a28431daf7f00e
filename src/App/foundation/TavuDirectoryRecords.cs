// The companion directory's wire records; keys equal the field names.
namespace Tavu.App.Foundation;

/// <summary>
/// Fields rather than properties, because WireJson's reply mapper finds members with GetFields and
/// would leave a property unset.
/// </summary>
public sealed class TavuAppConfig
{
    public string? fallback_activity_image_url;
    public string? fallback_scene_2d_video_url;
}

public sealed class TavuPronouns
{
    public string? subject;
    /// <summary>
    /// The at sign only escapes the C# keyword, so the field's name, and with it the JSON key, is
    /// plain "object".
    /// </summary>
    public string? @object;
    public string? possessive;
}

public sealed class TavuPersona
{
    public string? full_name;
    public TavuPronouns? pronouns;
    public string? occupation;
    public string? hobbies;
    public string? city;
}

public sealed class TavuListItem
{
    public long id;
    public string? code_name;
    public string? name;
    public string? profile_image;
    public string? gender;
    public string? web_avatar_id;
    public string? unity_addressable_key;
    public TavuAppConfig? app_config;
    public int version;
}

public sealed class TavuDetail
{
    public long id;
    public string? code_name;
    public string? name;
    public string? gender;
    public string? birthday;
    public string? nationality;
    public string? profile_image;
    public string? web_avatar_id;
    public string? unity_addressable_key;
    public TavuAppConfig? app_config;
    public string? telegram_bot_username;
    /// <summary>
    /// Stays null when the reply leaves it out, as does pronouns inside it, so a reader has to
    /// check both levels before using subject or possessive.
    /// </summary>
    public TavuPersona? persona;
    public int version;
}
