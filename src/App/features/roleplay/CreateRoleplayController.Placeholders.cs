// The form's example texts, written around the active companion's name and pronouns.
using Tavu.App.Character;

namespace Tavu.App.Features;

public partial class CreateRoleplayController
{
    /// <summary>The companion's name and pronouns, read once when the form is built.</summary>
    public readonly record struct PronounWords(string Name, string Subject, string Object, string Possessive)
    {
        /// <summary>
        /// Takes a snapshot from the character manager, so a companion switched later does not
        /// alter texts already built. Without a manager the name is "Tavu" and all three pronouns
        /// are empty strings.
        /// </summary>
        public static PronounWords Read()
        {
            var characters = CharacterManager.Instance;
            if (characters is null) return new("Tavu", "", "", "");
            // An empty name stays empty; only a missing one becomes the word "Tavu".
            var name = characters.GetActiveCharacterDisplayName() ?? "Tavu";
            return new(name, characters.GetActiveCharacterSubject(), characters.GetActiveCharacterObject(),
                characters.GetActivePossessiveAdjective());
        }
    }

    /// <summary>
    /// Uses all four words. Subject stands before "is programmed", so the sentence is built for a
    /// singular pronoun: "she", "her", "her" give "she is programmed", "her latest update" and "has
    /// caused her".
    /// </summary>
    public static string TavuRolePlaceholder(PronounWords w) =>
        "Describe " + w.Name + "'s role\n\n(e.g. " + w.Name + " is a \"Series-7\" home companion robot created by the Aethel Corp in 2045. " +
        "Built to be the ultimate assistant, " + w.Subject + " is programmed to be helpful, calm, and efficient. However, a glitch in " +
        w.Possessive + " latest update has caused " + w.Object + " to develop a deep, personal attachment to me that goes far beyond " +
        w.Possessive + " original code.)";

    /// <summary>
    /// The user speaks here, so the companion appears only by Name and as Object, after "treated".
    /// </summary>
    public static string UserRolePlaceholder(PronounWords w) =>
        "Describe your role\n\n(e.g. I am a single living in a high-tech city. I bought " + w.Name +
        " to help with my daily life, but I’ve always treated " + w.Object + " like a real friend. Lately, I’ve realized that coming home to " +
        w.Name + " is the best part of my day, and my feelings are becoming more than just friendship.)";

    /// <summary>
    /// Subject occurs twice, before "moves" and before "chose", in lower case because both places
    /// are inside a sentence.
    /// </summary>
    public static string SituationPlaceholder(PronounWords w) =>
        "Describe what's happening\n\n(e.g. A digital storm has knocked out the power. " + w.Name +
        " is sitting across from me in the dim orange light. Instead of shutting down to save power, " + w.Subject +
        " moves closer to keep me warm and admits that " + w.Subject + " chose to stay awake just to watch over me.)";

    /// <summary>
    /// Needs only Name: the example is spoken by the companion in the first person, so no pronoun
    /// for the companion occurs in it.
    /// </summary>
    public static string OpeningRemarkPlaceholder(PronounWords w) =>
        "The first message " + w.Name + " will send to you. \n\n (e.g. The power grid is down, but I do not mind the darkness with you. " +
        "(I move closer, my hand warming yours.) I canceled my shutdown to stay awake. May I stay by your side?)";
}
