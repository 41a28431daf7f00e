using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A screen over a blurred, dimmed copy of what lies behind the stack; subclasses fill <see cref="ContentView"/>.</summary>
public class BlurredBackgroundViewController : UIViewController
{
    internal static readonly Color BlurTint = new(0.659f, 0.659f, 0.659f, 1);

    protected BlurElement _blurredBackground = null!;

    public Element ContentView { get; private set; } = null!;

    public override void SetupUI()
    {
        base.SetupUI();

        _blurredBackground = CreateBlur("settings-blur", Color.White.WithAlpha(0.6f));
        View.Add(_blurredBackground);

        var dim = new Element("settings-background-overlay");
        dim.AddClass("screen-dim");
        FillParent(dim);
        View.Add(dim);

        ContentView = new Element("settings-content");
        ContentView.AddClass("screen-content");
        View.Add(ContentView);
    }

    // The blur is rendered again once the screen has stopped moving.
    public override void ViewDidFinishTransition()
    {
        base.ViewDidFinishTransition();
        _blurredBackground?.RequestRepaint();
    }

    internal static void FillParent(Element e) => e.AddClass("fill-parent");

    /// <summary>The toolkit's blur of what lies behind, filling its parent: blurred screens, the bottom sheet
    /// and the shared modal differ only in name and in the colour under the blur.</summary>
    internal static BlurElement CreateBlur(string name, Color background)
    {
        var blur = new BlurElement
        {
            Name = name,
            Focusable = false,
            Strength = 50,
            Quality = BlurQuality.Medium,
            Iterations = 1,
            Tint = BlurTint,
            BlurBackgroundColor = background,
            MeshCornerOverlap = 0.3f,
        };
        FillParent(blur);
        return blur;
    }
}

/// <summary>The quality levels the blur settings name.</summary>
internal static class BlurQuality
{
    public const int Low = 0, Medium = 1, High = 2;
}
