// The two receivers of the character's animation events, attached by the character loading. Only the link to
// the main scene controller exists so far; the events themselves arrive with the animation event handling.
using Tavu.App.MainScene;
using Tavu.Engine.Core;

namespace Tavu.App.Character;

public sealed partial class BodyInteractionRelay : Component
{
    public GamePlay? gamePlayDelegate;
}

public sealed partial class AnimationEventProxy : Component
{
    public GamePlay? gamePlayDelegate;
}
