// The active companion: its id in the per-user store, and every detail about it read from the directory's
// cached records (the detail first, then the list item) on each call. Nothing is copied or cached here.
using Tavu.App.Foundation;
using Tavu.Engine.Core;

namespace Tavu.App.Character;

public sealed partial class CharacterManager : Component
{
    /// <summary>The most recently created manager; null once it is destroyed.</summary>
    public static CharacterManager? Instance
    {
        get
        {
            var m = AppServices.Current.CharacterManager;
            return Alive(m) ? m : null;
        }
    }

    protected override void OnCreate()
    {
        if (AppServices.Of(Engine) is { } services) services.CharacterManager = this;
        OnCreated();
    }

    partial void OnCreated();

    static TavuDirectoryService Directory => TavuDirectoryService.Instance;

    static TavuDetail? Detail(long id) => Directory.GetCachedDetail(id);
    static TavuListItem? Item(long id) => Directory.GetCachedListItem(id);
    static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    public long GetActiveCharacterId() => LocalStorage.Instance.GetLong(LSKey.SelectedCharacterID);

    public bool hasActiveCharacter() => GetActiveCharacterId() != 0;

    /// <summary>Makes the companion active and releases a loaded 3D character. Runs to its end at once; an error
    /// ends up in the task.</summary>
    public Task setActiveCharacter(long character_id)
    {
        try
        {
            LocalStorage.Instance.SetLong(LSKey.SelectedCharacterID, character_id);
            ReleaseLoadedCharacter();
            return Task.CompletedTask;
        }
        catch (Exception e) { return Task.FromException(e); }
    }

    /// <summary>Releases the loaded 3D character instance and the last load's handle (built with the character loading).</summary>
    partial void ReleaseLoadedCharacter();

    public string GetDisplayNameForId(long characterId) =>
        NonEmpty(Detail(characterId)?.name) ?? NonEmpty(Item(characterId)?.name) ?? "";

    public string GetActiveCharacterDisplayName() => GetDisplayNameForId(GetActiveCharacterId());

    public string GetActiveCharacterDisplayFullName() =>
        NonEmpty(Detail(GetActiveCharacterId())?.persona?.full_name) ?? GetDisplayNameForId(GetActiveCharacterId());

    public string GetActiveCharacterProfileImageUrl()
    {
        var id = GetActiveCharacterId();
        return NonEmpty(Detail(id)?.profile_image) ?? NonEmpty(Item(id)?.profile_image) ?? "";
    }

    public string GetActiveCharacterGender()
    {
        var id = GetActiveCharacterId();
        return NonEmpty(Detail(id)?.gender) ?? NonEmpty(Item(id)?.gender) ?? "male";
    }

    bool IsMale => GetActiveCharacterGender() == "male";

    public string GetActiveCharacterSubject() =>
        NonEmpty(Detail(GetActiveCharacterId())?.persona?.pronouns?.subject) ?? (IsMale ? "he" : "she");

    public string GetActiveCharacterObject() =>
        NonEmpty(Detail(GetActiveCharacterId())?.persona?.pronouns?.@object) ?? (IsMale ? "him" : "her");

    public string GetActivePossessiveAdjective() =>
        NonEmpty(Detail(GetActiveCharacterId())?.persona?.pronouns?.possessive) ?? (IsMale ? "his" : "her");

    public string GetCharacterAssetNameFromID(long character_id) =>
        NonEmpty(Detail(character_id)?.unity_addressable_key) ?? NonEmpty(Item(character_id)?.unity_addressable_key) ?? "";

    public string GetActiveCharacterAssetName() => GetCharacterAssetNameFromID(GetActiveCharacterId());

    public string GetFallbackActivityImageUrl()
    {
        var id = GetActiveCharacterId();
        return NonEmpty(Detail(id)?.app_config?.fallback_activity_image_url)
            ?? NonEmpty(Item(id)?.app_config?.fallback_activity_image_url)
            ?? AppServices.Current.Settings.DefaultFallbackActivityImageUrl;
    }

    public string? Get2DSceneVideoUrl()
    {
        var id = GetActiveCharacterId();
        return NonEmpty(Detail(id)?.app_config?.fallback_scene_2d_video_url) ?? NonEmpty(Item(id)?.app_config?.fallback_scene_2d_video_url);
    }

    public string GetActiveCharacterTelegramUsername() => Detail(GetActiveCharacterId())?.telegram_bot_username ?? "";

    public bool IsSkinShipEnabledForCurrentCharacter() => true;
}
