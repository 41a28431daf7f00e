using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>The label and counter row the two limited inputs share.</summary>
static class TextInputParts
{
    public static UIText? MakeLabel(Element root, string label, string name)
    {
        if (string.IsNullOrEmpty(label)) return null;
        var t = new UIText(label, UITextStyle.Caption, Color.White) { Name = name };
        t.Style.MarginBottom = 8;
        root.Add(t);
        return t;
    }

    public static UIText MakeCounter(Element root, string firstText)
    {
        var row = new Element("text-input-counter-row");
        row.Style.FlexDirection = FlexDirection.Row;
        row.Style.JustifyContent = Justify.FlexEnd;
        row.Style.MarginTop = 4;
        var counter = new UIText(firstText, UITextStyle.Caption, new Color(1, 1, 1, 0.6f)) { Name = "text-input-counter" };
        row.Add(counter);
        root.Add(row);
        return counter;
    }
}
