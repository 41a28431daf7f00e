// The frame every screen of the profile stack shares: its stylesheet on the screen's view, side padding on the
// content, and one padded column in a scroll view without visible scrollers.
using Tavu.Engine.UI;
using TavuUI;
using EngineCore = Tavu.Engine.Core.EngineRuntime;

namespace Tavu.App.Account;

public static class ProfileStackLayout
{
    public const string StyleSheetPath = "UI/Profile";

    /// <summary>Styles the screen and gives the column its rows go into.</summary>
    public static Element BuildColumn(BlurredBackgroundViewController screen)
    {
        if (EngineCore.CurrentOrNull?.Resources.Load<StyleSheet>(StyleSheetPath) is { } sheet && !screen.View.StyleSheets.Contains(sheet))
            screen.View.StyleSheets.Add(sheet);
        screen.ContentView.AddClass("account-content");
        var scroll = new ScrollView(ScrollViewMode.Vertical)
        {
            Name = "account-scroll",
            VerticalScrollerVisibility = ScrollerVisibility.Hidden,
            HorizontalScrollerVisibility = ScrollerVisibility.Hidden,
        };
        scroll.AddClass("account-scroll");
        var column = Styled(new Element("account-column"), "account-column");
        scroll.ContentContainer.Add(column);
        screen.ContentView.Add(scroll);
        return column;
    }

    public static T Styled<T>(T e, string className) where T : Element
    {
        e.AddClass(className);
        return e;
    }

    /// <summary>A text whose spacing comes from the stylesheet: the text's own zero spacing is inline and would win.</summary>
    public static UIText Text(string name, string text, UITextStyle style)
    {
        var t = new UIText(text, style) { Name = name };
        t.Style.MarginTop = t.Style.MarginBottom = t.Style.MarginLeft = t.Style.MarginRight = null;
        t.Style.PaddingTop = t.Style.PaddingBottom = t.Style.PaddingLeft = t.Style.PaddingRight = null;
        return t;
    }

    /// <summary>An element whose picture is a named resource; its size, fit and tint come from the stylesheet.</summary>
    public static Element Picture(string name, string resource)
    {
        var e = new Element(name) { PickingMode = PickingMode.Ignore };
        if (EngineCore.CurrentOrNull?.Resources.Load<Tavu.Engine.Media.Texture>(resource) is { } texture) e.Style.BackgroundImage = texture;
        return e;
    }
}
