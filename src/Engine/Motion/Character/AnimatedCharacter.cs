// Motion's part of a character: the state machine and the eye, emote and lip-sync components on the root of a
// body that World built from the same file. Clothing gets none of them.
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.Engine.Motion;

public static class AnimatedCharacter
{
    /// <summary>Builds the file's body under <paramref name="parent"/> (null: a new top-level object) and, for a
    /// full character, its motion. <paramref name="behaviours"/> is the table the state machine's behaviour names
    /// resolve through.</summary>
    public static CharacterInstance Instantiate(CharacterFile file, EngineRuntime engine, Transform? parent = null,
        StateBehaviourTypes? behaviours = null)
    {
        var body = CharacterFormat.InstantiateBody(file, engine, parent);
        if (!file.IsClothing) Attach(body, file, behaviours);
        return body;
    }

    static void Attach(CharacterInstance body, CharacterFile file, StateBehaviourTypes? behaviours)
    {
        var root = body.Root;
        if (file.StateMachine is { } sm)
        {
            var animator = root.AddComponent<Animator>();
            if (behaviours is not null) animator.BehaviourTypes = behaviours;
            animator.Asset = StateMachineAsset.FromJson(sm);
        }
        if (file.Face is not { } face) return;
        var renderers = body.Renderers;
        BlendShapeRef Ref(ShapeName s) => new(renderers[s.Mesh], renderers[s.Mesh].GetBlendShapeIndex(s.Shape));
        var eyes = root.AddComponent<EyeController>();
        eyes.BlinkLids.AddRange(face.BlinkLids.Select(Ref));
        eyes.TrackLids.AddRange(face.TrackLids.Select(Ref));
        var emotes = root.AddComponent<EmoteController>();
        foreach (var (name, shapes) in face.Expressions)
            emotes.DefineExpression(name, shapes.Select(x => (Ref(x.Shape), x.Weight)).ToArray());
        var lip = root.AddComponent<LipSync>();
        if (face.Mouth is { } mouth) lip.Mouth = Ref(mouth);
    }

    extension(CharacterInstance character)
    {
        public Animator? Animator => character.Root.Object.Get<Animator>();
        public EyeController? Eyes => character.Root.Object.Get<EyeController>();
        public EmoteController? Emotes => character.Root.Object.Get<EmoteController>();
        public LipSync? LipSync => character.Root.Object.Get<LipSync>();
    }
}
