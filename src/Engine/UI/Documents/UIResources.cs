// Resource loaders of the UI module: panel settings, layout documents and stylesheets by path.
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

public static class UIResources
{
    public static void Register(Resources resources)
    {
    }
}
