using Raylib_cs;
using Tavu.Engine.Media;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.Media.Images;

/// <summary>The GPU side under a real (hidden) raylib window. Raylib has one window per process, so every
/// test that opens one shares the "window" collection and runs alone.</summary>
[Collection("window")]
public class RaylibTexturesTests
{
    static void WithWindow(Action<RaylibTextures> body)
    {
        Requires.Display();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "textures");
        Assert.True(Raylib.IsWindowReady());
        var gpu = new RaylibTextures();
        try { body(gpu); }
        finally
        {
            gpu.Dispose();
            Raylib.CloseWindow();
        }
    }

    static unsafe Rgba32 GpuPixel(Texture2D tex, int x, int yFromFirstRow)
    {
        var img = Raylib.LoadImageFromTexture(tex);
        try
        {
            var p = (byte*)img.Data + (yFromFirstRow * img.Width + x) * 4;
            return new Rgba32(p[0], p[1], p[2], p[3]);
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void Uploads_on_demand_refreshes_after_writes_and_unloads_freed_textures() => WithWindow(gpu =>
    {
        var t = Texture.FromPixels(4, 4, Enumerable.Repeat(new Rgba32(255, 0, 0), 16).ToArray());
        var first = gpu.Resolve(t);
        Assert.NotNull(first);
        Assert.Equal((4, 4), (first.Value.Width, first.Value.Height));
        Assert.Equal(new Rgba32(255, 0, 0), GpuPixel(first.Value, 1, 1));
        Assert.Equal(first.Value.Id, gpu.Resolve(t)!.Value.Id);       // no new upload when nothing changed

        t.SetPixels32(Enumerable.Repeat(new Rgba32(0, 0, 255), 16).ToArray());
        var second = gpu.Resolve(t)!.Value;
        Assert.Equal(first.Value.Id, second.Id);
        Assert.Equal(new Rgba32(0, 0, 255), GpuPixel(second, 1, 1));
        Assert.Equal(1, gpu.LiveCount);

        // Freed from another thread: the GPU copy goes at the end of the frame, on this thread.
        Task.Run(t.Release).GetAwaiter().GetResult();
        Assert.Null(gpu.Resolve(t));
        gpu.Collect();
        Assert.Equal(0, gpu.LiveCount);
    });

    [SkippableFact]
    public void A_camera_render_reads_back_upright_and_cpu_frames_reach_the_gpu() => WithWindow(gpu =>
    {
        using var rt = new RenderTexture(16, 8);
        Assert.True(gpu.RenderInto(rt, () =>
        {
            Raylib.ClearBackground(new Color(255, 0, 0, 255));
            Raylib.DrawRectangle(0, 0, 16, 4, new Color(0, 0, 255, 255));                // the top half, in drawing coordinates
        }));
        Assert.Equal(new Rgba32(0, 0, 255), rt.GetPixel(3, 0));
        Assert.Equal(new Rgba32(255, 0, 0), rt.GetPixel(3, 7));

        // A video frame written on the CPU: the GPU colour buffer holds it bottom-up, as a render would.
        var frame = new byte[16 * 8 * 4];
        for (int i = 0; i < frame.Length; i += 4) (frame[i], frame[i + 1], frame[i + 3]) = (i < frame.Length / 2 ? (byte)0 : (byte)255, i < frame.Length / 2 ? (byte)255 : (byte)0, 255);
        rt.UploadFrame(frame, 16, 8);
        var color = gpu.Resolve(rt)!.Value;
        Assert.Equal(new Rgba32(0, 255, 0), GpuPixel(color, 2, 7));       // top of the picture = last GL row
        Assert.Equal(new Rgba32(255, 0, 0), GpuPixel(color, 2, 0));

        rt.Destroy();
        Assert.False(gpu.RenderInto(rt, () => throw new InvalidOperationException("must not draw")));
        gpu.Collect();
        Assert.Equal(0, gpu.LiveCount);
    });

    [SkippableFact]
    public void Use_off_the_frame_thread_is_refused() => WithWindow(gpu =>
    {
        using var t = new Texture(2, 2);
        // A dedicated thread: a waited-on Task.Run may be inlined onto the waiting thread.
        Exception? e = null;
        var th = new Thread(() => e = Record.Exception(() => gpu.Resolve(t)));
        th.Start();
        th.Join();
        Assert.IsType<InvalidOperationException>(e);
    });
}
