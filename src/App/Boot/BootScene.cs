// The first scene. For now it shows a placeholder frame: a dark background with the app's name, drawn
// through raylib in the window and through the Skia layer seam for headless screenshots.
using Raylib_cs;
using SkiaSharp;
using Tavu.App.Foundation;
using Tavu.Engine.Core;

namespace Tavu.App.Boot;

public sealed class BootScene : Scene
{
    public static void Register(EngineRuntime engine) => engine.Scenes.Register<BootScene>(SceneNames.Boot);

    protected override void Build() => new SceneObject("Placeholder").AddComponent<PlaceholderFrame>();
}

public sealed class PlaceholderFrame : Component
{
    PlaceholderLayer? _layer;

    protected override void OnEnable() => _layer = Engine.AddSystem(new PlaceholderLayer());

    protected override void OnDisable()
    {
        if (_layer is not null) Engine.RemoveSystem(_layer);
        _layer = null;
    }
}

internal sealed class PlaceholderLayer : IFrameSystem, ISkiaLayer
{
    public const string Title = "Tavu";
    static readonly SKColor Background = new(18, 18, 28);
    static readonly SKColor Ink = new(236, 232, 255);

    public int LayerOrder => 0;

    public void OnFrame(FramePhase phase, EngineRuntime engine)
    {
        if (phase != FramePhase.Draw || !engine.Screen.HasWindow) return;
        int w = engine.Screen.Width, h = engine.Screen.Height;
        Raylib.ClearBackground(new Color(Background.Red, Background.Green, Background.Blue, (byte)255));
        int size = Math.Max(12, w / 6);
        int tw = Raylib.MeasureText(Title, size);
        Raylib.DrawText(Title, (w - tw) / 2, (h - size) / 2, size, new Color(Ink.Red, Ink.Green, Ink.Blue, (byte)255));
    }

    public void Render(SKCanvas canvas, int width, int height)
    {
        canvas.Clear(Background);
        using var font = new SKFont(SKTypeface.Default, Math.Max(12, width / 6f));
        using var paint = new SKPaint { Color = Ink, IsAntialias = true };
        font.MeasureText(Title, out var bounds, paint);
        canvas.DrawText(Title, width / 2f, (height - bounds.Height) / 2f - bounds.Top, SKTextAlign.Center, font, paint);
    }
}
