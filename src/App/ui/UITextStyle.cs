namespace TavuUI;

/// <summary>The eleven text looks of the toolkit; each is one class of the toolkit stylesheet.</summary>
public enum UITextStyle
{
    Head3 = 0,
    ButtonLabel1 = 1,
    ButtonLabel1Bold = 2,
    ButtonLabel2 = 3,
    ButtonLabel2Bold = 4,
    ButtonLabel3 = 5,
    ButtonLabel3Bold = 6,
    Body1 = 7,
    Body2 = 8,
    Caption = 9,
    CaptionBold = 10,
}
