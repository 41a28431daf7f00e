/*
 * Pins down the ownership rules of Texture: the creator holds one reference, each Retain adds a
 * lease, and the pixels go when the count reaches zero or at once on Destroy. The tests drive
 * Release, Dispose and Destroy in different orders and from several threads, then check the count,
 * the size and the alive flags. A freed handle stays usable as an object, but it reads as empty
 * and draws nothing.
 */
using SkiaSharp;
using Tavu.Engine.Media;

namespace Tavu.Engine.Tests.Media.Images;

public class TextureLifetimeTests
{
    static Texture Red(int w = 4, int h = 4)
    {
        var px = Enumerable.Repeat(new Rgba32(255, 0, 0), w * h).ToArray();
        return Texture.FromPixels(w, h, px);
    }

    [Fact]
    public void Two_holders_keep_it_alive_until_the_last_lets_go()
    {
        var t = Red();
        var a = t.Retain();
        var b = t.Retain();
        // One reference for the owner plus two leases. The count then goes 3, 2 after Release, 1
        // after the first holder and 0 after the second.
        Assert.Equal(3, t.RefCount);

        t.Release();               // the cache drops its reference; two elements still show it
        Assert.True(t.IsAlive);
        Assert.Equal(4, t.Width);
        a.Dispose();
        a.Dispose();               // a second dispose by the same holder must not count twice
        Assert.True(t.IsAlive);
        Assert.Equal(1, t.RefCount);

        b.Dispose();
        Assert.True(t.IsReleased);
        Assert.Equal((0, 0), (t.Width, t.Height));
        Assert.Equal(0, t.RefCount);
    }

    [Fact]
    public void Owner_release_is_idempotent_and_frees_without_holders()
    {
        var t = Red();
        var lease = t.Retain();
        t.Release();
        // Were the second call counted, the count would fall from 2 to 0 and the lease would be
        // left with a freed texture.
        t.Release();
        Assert.True(t.IsAlive);
        lease.Dispose();
        Assert.False(t.IsAlive);
    }

    [Fact]
    public void Destroy_frees_at_once_even_while_shown()
    {
        var t = Red();
        var shown = t.Retain();
        t.Destroy();
        t.Destroy();
        Assert.True(t.IsReleased);
        // IsHeld tells whether this lease has been disposed, not whether the texture is alive, so
        // it stays true after Destroy.
        Assert.True(shown.IsHeld);
        shown.Dispose();                     // the holder lets go later without harm
        Assert.False(shown.IsHeld);
        var late = t.Retain();               // retaining a freed handle holds nothing
        Assert.False(late.IsHeld);
        Assert.Same(t, late.Texture);
        late.Dispose();
    }

    [Fact]
    public void A_released_handle_draws_nothing_and_reads_empty()
    {
        var t = Red();
        var v = t.Version;
        t.Release();
        Assert.NotEqual(v, t.Version);      // drawers see a change and repaint

        using var surface = SKSurface.Create(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        Assert.False(t.Draw(surface.Canvas, new SKRect(0, 0, 8, 8)));
        Assert.False(t.Draw(surface.Canvas, new SKRect(0, 0, 2, 2), new SKRect(0, 0, 8, 8)));
        using var snap = surface.Snapshot();
        using var bmp = SKBitmap.FromImage(snap);
        // The white background proves that neither Draw overload touched the canvas, beyond their
        // returning false.
        Assert.Equal(SKColors.White, bmp.GetPixel(4, 4));

        Assert.Null(t.GetImage());
        Assert.Empty(t.GetPixels32());
        Assert.Empty(t.GetRgbaBytes());
        Assert.Equal(default, t.GetPixel(0, 0));
        Assert.False(t.SetPixels32(new Rgba32[16]));
        Assert.Empty(ImageCodec.EncodeJpeg(t));
        Assert.Empty(ImageCodec.EncodePng(t));
        Assert.Null(ImageCodec.Resize(t, 2, 2));
    }

    [Fact]
    public void Leases_from_many_threads_balance()
    {
        var t = Red(16, 16);
        Parallel.For(0, 2000, i =>
        {
            var l = t.Retain();
            // Every third lease is disposed twice, 667 of the 2000. Any double counting would take
            // the total below the owner's single reference.
            if (i % 3 == 0) l.Dispose();
            l.Dispose();
        });
        Assert.Equal(1, t.RefCount);
        Assert.True(t.IsAlive);
        t.Dispose();
        Assert.True(t.IsReleased);
    }

    [Fact]
    public async Task Freeing_while_another_thread_draws_never_crashes()
    {
        for (int round = 0; round < 20; round++)
        {
            var t = Red(64, 64);
            using var surface = SKSurface.Create(new SKImageInfo(64, 64));
            var drawer = Task.Run(() =>
            {
                for (int i = 0; i < 200; i++) t.Draw(surface.Canvas, new SKRect(0, 0, 64, 64));
            });
            // Destroy may land before, during or after the 200 draws, and the rounds vary that
            // timing. The drawer is awaited before the round ends because the surface is disposed
            // there, and awaiting also surfaces its exceptions.
            t.Destroy();
            await drawer;
            Assert.True(t.IsReleased);
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(-1, 4)]
    [InlineData(Texture.MaxSide + 1, 4)]
    public void Bad_sizes_are_refused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(w, h));
}
