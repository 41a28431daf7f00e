// Picking a photo from the gallery or the camera, loading it limited in size, and uploading it as JPEG; the
// backend answers with the picture's address. No state between calls: every outcome reaches the caller through
// its callbacks or the returned result, on the frame thread.
using System.Globalization;
using System.Text.Json;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.Pickers;

namespace Tavu.App.Foundation;

/// <summary>The gallery seam: one picture file; answers once on the frame thread.</summary>
public interface IGalleryPicker
{
    void Pick(string title, Action<PickResult> done);
}

/// <summary>The camera seam: one picture, after its own busy and permission checks; answers once on the frame thread.</summary>
public interface ICameraPicker
{
    void Take(int maxSize, Action<PickResult> done);
}

public static class ImagePickerService
{
    public const string ErrorTypeNone = "none";
    public const string ErrorTypeCancelled = "cancelled";
    public const string ErrorTypePermissionDenied = "permission_denied";
    public const string ErrorTypeBusy = "busy";
    public const string ErrorTypeLoadFailed = "load_failed";
    public const string ErrorTypeUploadFailed = "upload_failed";
    public const string ImageFilter = "image/*";

    public sealed class ImageUploadResult
    {
        public bool Success;
        public string ImageUrl = "";
        public string ErrorMessage = "";
        /// <summary>The picked picture (also after a failed upload); the caller owns it.</summary>
        public Texture? Texture;
        public string ErrorType = ErrorTypeNone;
    }

    public sealed class UploadImageResponse
    {
        public string url = "";
    }

    /// <summary>The pickers of one app, with the engine's desktop pickers by default.</summary>
    public sealed class Pickers
    {
        public required IGalleryPicker Gallery { get; init; }
        public required ICameraPicker Camera { get; init; }
        public required Permissions Permissions { get; init; }

        internal static Pickers For(AppServices services)
        {
            var engine = services.Engine;
            var permissions = services.Platform?.Permissions ?? new Permissions();
            return new Pickers
            {
                Gallery = new DesktopGallery(new GalleryPicker(new GalleryPickerOptions(), engine.Dispatcher)),
                Camera = new DesktopCamera(new CameraCapture(CameraOptions.FromSettings(engine.Settings), permissions, engine.Dispatcher)),
                Permissions = permissions,
            };
        }
    }

    /// <summary>The engine's file-dialog gallery as the gallery seam.</summary>
    public static IGalleryPicker Gallery(GalleryPicker picker) => new DesktopGallery(picker);

    /// <summary>The engine's camera capture as the camera seam.</summary>
    public static ICameraPicker Camera(CameraCapture camera) => new DesktopCamera(camera);

    sealed class DesktopGallery(GalleryPicker picker) : IGalleryPicker
    {
        public void Pick(string title, Action<PickResult> done) => picker.Pick(title, done);
    }

    sealed class DesktopCamera(CameraCapture camera) : ICameraPicker
    {
        public void Take(int maxSize, Action<PickResult> done) => camera.Take(maxSize, done);
    }

    static AppServices Services => AppServices.Current;

    /// <summary>Opens the gallery for one picture; the callback gets (no path, no texture) when the user backed out
    /// or the gallery was busy, (path, no texture) when the file is not a picture, else (path, texture).</summary>
    public static void PickImage(string title = "Select Image", int maxSize = 1024, Action<string?, Texture?>? onImagePicked = null)
    {
        Services.Pickers.Gallery.Pick(title, result =>
        {
            if (result.Status != PickStatus.Picked || string.IsNullOrEmpty(result.Path))
            {
                onImagePicked?.Invoke(null, null);
                return;
            }
            LoadPicked(result.Path, maxSize, texture => onImagePicked?.Invoke(result.Path, texture));
        });
    }

    static void TakeImage(int maxSize, Action<string?, Texture?, string> onImagePicked)
    {
        Services.Pickers.Camera.Take(maxSize, result =>
        {
            switch (result.Status)
            {
                case PickStatus.Busy: onImagePicked(null, null, ErrorTypeBusy); return;
                case PickStatus.PermissionDenied: onImagePicked(null, null, ErrorTypePermissionDenied); return;
                case PickStatus.Picked when !string.IsNullOrEmpty(result.Path):
                    LoadPicked(result.Path, maxSize, t => onImagePicked(result.Path, t, t is null ? ErrorTypeLoadFailed : ErrorTypeNone));
                    return;
                default: onImagePicked(null, null, ErrorTypeCancelled); return;
            }
        });
    }

    // The file is decoded off the frame thread; the callback runs back on it.
    static void LoadPicked(string path, int maxSize, Action<Texture?> done)
    {
        var options = new ImageDecodeOptions { MaxSize = Math.Max(1, maxSize), MipMaps = true, Name = Path.GetFileName(path) };
        async Task Run()
        {
            Texture? texture;
            try { texture = await ImageCodec.DecodeFileAsync(path, options); }
            catch (Exception e) when (e is not OutOfMemoryException) { texture = null; }
            done(texture);
        }
        Run().Forget("[ImagePickerService] load picked picture");
    }

    public static void PickAndUploadImage(string title = "Select Image", int maxSize = 1024, Action? onStartUploading = null,
        Action<ImageUploadResult>? onComplete = null)
    {
        PickImage(title, maxSize, (path, texture) =>
        {
            if (texture is null)
            {
                onComplete?.Invoke(path is null
                    ? Failure("No image selected", ErrorTypeCancelled)
                    : Failure("Failed to load image", ErrorTypeLoadFailed));
                return;
            }
            UploadSelectedTexture(texture, onStartUploading, onComplete).Forget("[ImagePickerService] upload");
        });
    }

    public static void TakeAndUploadImage(int maxSize = 1024, Action? onStartUploading = null, Action<ImageUploadResult>? onComplete = null)
    {
        TakeImage(maxSize, (_, texture, errorType) =>
        {
            if (texture is null)
            {
                onComplete?.Invoke(Failure(errorType == ErrorTypePermissionDenied ? "Camera permission denied" : "No image selected", errorType));
                return;
            }
            UploadSelectedTexture(texture, onStartUploading, onComplete).Forget("[ImagePickerService] upload");
        });
    }

    static async Task UploadSelectedTexture(Texture texture, Action? onStartUploading, Action<ImageUploadResult>? onComplete)
    {
        onStartUploading?.Invoke();
        var result = await UploadImage(texture, "", 75);
        result.Texture = texture;
        onComplete?.Invoke(result);
    }

    /// <summary>Encodes the texture as JPEG at <paramref name="quality"/> and uploads it; the name is
    /// "image_{UTC ticks}.jpg" when none is given.</summary>
    public static async Task<ImageUploadResult> UploadImage(Texture? texture, string? fileName = "", int quality = 75)
    {
        if (texture is null || !texture.IsAlive) return Failure("Texture is null", ErrorTypeLoadFailed);
        try
        {
            var jpeg = await Task.Run(() => ImageCodec.EncodeJpeg(texture, quality));
            if (jpeg.Length == 0) return Failure("Failed to encode image", ErrorTypeLoadFailed);
            if (string.IsNullOrEmpty(fileName))
                fileName = string.Format(CultureInfo.InvariantCulture, "image_{0}.jpg", Services.Engine.Clock.UtcNow.UtcTicks);
            var (ok, text) = await HTTPRequest.UploadFile(jpeg, fileName, "image/jpeg");
            if (ok && !string.IsNullOrEmpty(text))
            {
                var reply = ReadReply(text);
                if (!string.IsNullOrEmpty(reply?.url))
                    return new ImageUploadResult { Success = true, ImageUrl = reply.url, Texture = texture, ErrorType = ErrorTypeNone };
            }
            return Failure("Upload failed", ErrorTypeUploadFailed);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Failure(e.Message, ErrorTypeUploadFailed);
        }
    }

    // A reply that is not a JSON object with a text "url" is no address.
    static UploadImageResponse? ReadReply(string text)
    {
        try { return WireJson.MapReply(typeof(UploadImageResponse), text) as UploadImageResponse; }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    public static void OpenMediaPermissionSettings() => Services.Pickers.Permissions.OpenAppSettings();

    static ImageUploadResult Failure(string message, string errorType) =>
        new() { Success = false, ErrorMessage = message, ErrorType = errorType };
}
