// The outfit catalog of a companion: its wire records and the client that fetches it. An outfit (the backend
// also calls it a scene) is one asset key per body slot plus a background picture behind the character.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.Engine.Core;

namespace Tavu.App.Character;

public sealed class OutfitPartResponse
{
    /// <summary>The name of an <see cref="OutfitSlot"/>.</summary>
    public string? slot;
    /// <summary>The part's asset key, or "none" to empty the slot.</summary>
    public string? addressable_key;
}

public sealed class OutfitItemResponse
{
    /// <summary>The id of the outfit that takes clothing off.</summary>
    public const string NoneId = "none";

    public string? name;
    public string? id;
    public string? preview_image_url;
    public List<OutfitPartResponse>? parts;
    public List<long>? supported_tavus;
    public string? background_image_url;
}

public sealed class GetOutfitCatalogResponse
{
    public List<OutfitItemResponse>? items;
}

public static class OutfitCatalog
{
    public const string OUTFIT_CATALOG_ENDPOINT = "/api/tavu_app/outfit_catalog";

    /// <summary>The companion's outfits in the backend's order; any failure gives an empty list.</summary>
    public static async Task<List<OutfitItemResponse>> GetOutfits(long tavuId)
    {
        try
        {
            var (ok, text) = await HTTPRequest.Get(OUTFIT_CATALOG_ENDPOINT,
                new Dictionary<string, string> { ["tavu_id"] = tavuId.ToString(CultureInfo.InvariantCulture) });
            if (ok && !string.IsNullOrEmpty(text) && HTTPRequest.ParseResponse<GetOutfitCatalogResponse>(text)?.items is { } items)
                return items;
        }
        catch (Exception e) { DevLog.Warn("[OutfitCatalog] catalog not read: " + e.Message); }
        return [];
    }
}
