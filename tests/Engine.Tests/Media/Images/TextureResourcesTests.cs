/*
 * Checks that pictures are found by a path without extension, both through TextureResources
 * directly and through a Resources object that it registers with. Each test writes encoded
 * pictures or junk bytes under its own temporary root, loads them by relative path and compares
 * size, name or null. xUnit builds a new instance per test, so roots are not shared, and Dispose
 * deletes the whole tree afterwards.
 */
using Tavu.Engine.Core;
using Tavu.Engine.Media;

namespace Tavu.Engine.Tests.Media.Images;

public sealed class TextureResourcesTests : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("tavu-res-");

    public void Dispose() => _root.Delete(true);

    /// <summary>
    /// Creates the folders on the way, since the root starts empty and File.WriteAllBytes does not
    /// make them.
    /// </summary>
    void Write(string relative, byte[] bytes)
    {
        var p = Path.Combine(_root.FullName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    [Fact]
    public void Extensionless_paths_find_png_and_jpg_pictures()
    {
        Write("Images/app_launch_background.jpg", ImageCodec.EncodeJpeg(ImageFixtures.Ramp(12, 20), 80));
        Write("Images/Arrow.png", ImageCodec.EncodePng(ImageFixtures.Ramp(5, 3)));

        using var bg = TextureResources.Load(_root.FullName, "Images/app_launch_background");
        // Name keeps the path as requested, without the .jpg that was found on disk.
        Assert.Equal((12, 20, "Images/app_launch_background"), (bg!.Width, bg.Height, bg.Name));
        using var arrow = TextureResources.Load(_root.FullName, "Images/Arrow");
        Assert.Equal((5, 3), (arrow!.Width, arrow.Height));
        Assert.NotNull(TextureResources.FindFile(_root.FullName, "Images/Arrow.png"));
    }

    [Theory]
    [InlineData("Images/Missing")]
    [InlineData("Images/Broken")]
    [InlineData("../outside")]
    [InlineData("Images/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Missing_broken_or_escaping_paths_give_nothing(string path)
    {
        Write("Images/Broken.png", [1, 2, 3, 4]);
        // A valid picture is put just outside the root, where both "../outside" paths lead. Null
        // therefore means the path was refused, not that no file was there. It lies beyond the
        // tree Dispose removes, hence the finally.
        File.WriteAllBytes(Path.Combine(_root.Parent!.FullName, "outside.png"), ImageCodec.EncodePng(ImageFixtures.Ramp(2, 2)));
        try { Assert.Null(TextureResources.Load(Path.Combine(_root.FullName, "."), path)); }
        finally { File.Delete(Path.Combine(_root.Parent!.FullName, "outside.png")); }
    }
}

/// <summary>
/// Covers the same lookups through Resources.Load, which needs TextureResources.Register to have
/// run first; the constructor does that for each test.
/// </summary>
public sealed class TextureRegistryTests : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("tavu-res-");
    readonly Resources _resources;

    public TextureRegistryTests()
    {
        _resources = new Resources(_root.FullName);
        TextureResources.Register(_resources);
    }

    public void Dispose() => _root.Delete(true);

    void Write(string relative, byte[] bytes)
    {
        var p = Path.Combine(_root.FullName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    [Fact]
    public void Extensionless_paths_load_png_and_jpg_pictures_once()
    {
        Write("Images/app_launch_background.jpg", ImageCodec.EncodeJpeg(ImageFixtures.Ramp(12, 20), 80));
        Write("Images/Arrow.png", ImageCodec.EncodePng(ImageFixtures.Ramp(5, 3)));

        var bg = _resources.Load<Texture>("Images/app_launch_background");
        Assert.Equal((12, 20, "Images/app_launch_background"), (bg!.Width, bg.Height, bg.Name));
        // The second load must return the same object, so callers of one path share a single
        // texture.
        Assert.Same(bg, _resources.Load<Texture>("Images/app_launch_background"));
        var arrow = _resources.Load<Texture>("Images/Arrow");
        Assert.Equal((5, 3), (arrow!.Width, arrow.Height));
    }

    [Theory]
    [InlineData("Images/Missing")]
    [InlineData("Images/Broken")]
    public void Missing_or_broken_pictures_load_as_nothing(string path)
    {
        // The file exists under a matching name but its four bytes are no picture, so decoding
        // fails and must give null instead of an exception.
        Write("Images/Broken.png", [1, 2, 3, 4]);
        Assert.Null(_resources.Load<Texture>(path));
    }
}
