// The first scene. For now it shows a placeholder frame: a dark background with the app's name, one Skia
// picture that the engine draws in the window and in headless screenshots alike.
using SkiaSharp;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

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
        _layer?.Dispose();
        _layer = null;
    }
}

internal sealed class PlaceholderLayer : SkiaPictureLayer
{
    public const string Title = "Tavu";
    static readonly SKColor Background = new(18, 18, 28);
    static readonly SKColor Ink = new(236, 232, 255);

    public override int LayerOrder => 0;

    public override void Render(SKCanvas canvas, int width, int height)
    {
        canvas.Clear(Background);
        using var font = new SKFont(SKTypeface.Default, Math.Max(12, width / 6f));
        using var paint = new SKPaint { Color = Ink, IsAntialias = true };
        font.MeasureText(Title, out var bounds, paint);
        canvas.DrawText(Title, width / 2f, (height - bounds.Height) / 2f - bounds.Top, SKTextAlign.Center, font, paint);
    }
}
