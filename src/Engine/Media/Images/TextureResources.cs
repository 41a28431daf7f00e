// Textures as resources: an extension-less resource path ("Images/app_launch_background") names a picture file
// under the assets folder. The resource registry keeps the handle for the process, so holders lease it.
using Tavu.Engine.Core;

namespace Tavu.Engine.Media;

public static class TextureResources
{
    /// <summary>Picture file endings tried in order for an extension-less path.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".png", ".jpg", ".jpeg", ".webp", ".gif", ".bmp"];

    /// <summary>Registers the texture loader with the resource registry: PNG, JPEG, WebP, GIF (first frame), BMP.
    /// A file that is not a picture loads as null.</summary>
    public static void Register(Resources resources) =>
        resources.RegisterLoader<Texture>(
            file => ImageCodec.DecodeFile(file, new ImageDecodeOptions { Name = RelativeName(resources.Root, file) }),
            [.. Extensions]);

    static string RelativeName(string root, string file) =>
        Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/');

    /// <summary>The picture file for <paramref name="path"/> under <paramref name="root"/>, or null when there is
    /// none. A path that is rooted or climbs out of the root finds nothing.</summary>
    public static string? FindFile(string root, string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path)) return null;
        var fullRoot = Path.GetFullPath(root);
        var basePath = Path.GetFullPath(Path.Combine(fullRoot, path));
        var rootWithSep = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!basePath.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        if (Extensions.Contains(Path.GetExtension(basePath).ToLowerInvariant()) && File.Exists(basePath)) return basePath;
        foreach (var ext in Extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Loads the picture of a resource path; null when it is missing or not a picture.</summary>
    public static Texture? Load(string root, string path)
    {
        var file = FindFile(root, path);
        if (file is null) return null;
        return ImageCodec.DecodeFile(file, new ImageDecodeOptions { Name = path.Replace('\\', '/') });
    }
}
