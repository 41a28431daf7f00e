/*
 * Lists three gradient shapes under fixed numbers, with TopToBottom as the default value.
 */
namespace TavuUI;

public enum GradientMode
{
    TopToBottom = 0,
    BottomToTop = 1,
    FourSidedFade = 2,
}
