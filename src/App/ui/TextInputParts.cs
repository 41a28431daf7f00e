using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>The label and counter row the two limited inputs share (the "text-input" classes of the controls stylesheet).</summary>
static class TextInputParts
{
    public static UIText? MakeLabel(Element root, string label, string name)
    {
        if (string.IsNullOrEmpty(label)) return null;
        var t = new UIText(label, UITextStyle.Caption) { Name = name };
        t.AddClass("text-input-label");
        root.Add(t);
        return t;
    }

    public static UIText MakeCounter(Element root, string firstText)
    {
        var row = new Element("text-input-counter-row");
        row.AddClass("text-input-counter-row");
        var counter = new UIText(firstText, UITextStyle.Caption) { Name = "text-input-counter" };
        counter.AddClass("text-input-counter");
        row.Add(counter);
        root.Add(row);
        return counter;
    }
}
