// The media of this backend at /media/...: generated pictures, and looping videos when ffmpeg is present.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tavu.LocalBackend.Http;

namespace Tavu.LocalBackend.Media;

/// <summary>
/// Maps one GET route that parses the address into a MediaItem and answers from MediaLibrary:
/// pictures as bytes, videos as a file, anything else as a JSON 404.
/// </summary>
public static class MediaApi
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/media/{**path}", async (string path, MediaLibrary media) =>
        {
            var item = MediaItem.Parse(path);
            if (item is null || (item.Code is not null && media.CompanionName(item.Code) is null)) return NotFound("no such media");
            if (!item.IsVideo) return Results.Bytes(await media.PictureAsync(item), "image/png");
            // Must come before VideoAsync, which throws when there is no ffmpeg.
            if (!media.VideosAvailable) return NotFound("videos are not available on this backend");
            var file = await media.VideoAsync(item);
            // Range requests let a player seek or fetch the video in pieces.
            return Results.File(file, "video/mp4", enableRangeProcessing: true);
        });
    }

    static IResult NotFound(string message) => Results.Json(new { error = "not_found", message }, ApiJson.Exact, statusCode: 404);
}
