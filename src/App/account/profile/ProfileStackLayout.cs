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

    /// <summary>A named text; its spacing and colour come from the stylesheet.</summary>
    public static UIText Text(string name, string text, UITextStyle style) => new(text, style) { Name = name };
}
