// The onboarding questions: each names its page and checks its answer, writing it into the response when it
// passes. The choice questions read the answer the page's buttons stored; the others read their fields.
using System.Globalization;
using Tavu.Engine.UI;

namespace Tavu.App.Account;

public interface IOnboardingQuestionModel
{
    string RootElementName { get; }

    /// <summary>Null after writing the accepted answer into the response, else the error text for the page.</summary>
    string? UpdateAnswer(Element pageRoot, OnboardingResponse response);
}

public sealed class LanguageQuestion : IOnboardingQuestionModel
{
    public string RootElementName => "question-language";
    public string? UpdateAnswer(Element pageRoot, OnboardingResponse response) =>
        string.IsNullOrEmpty(response.language) ? "Please select a language" : null;
}

/// <summary>The name question (the name field of the second page).</summary>
public sealed class EmailQuestion : IOnboardingQuestionModel
{
    public string RootElementName => "question-name";

    public string? UpdateAnswer(Element pageRoot, OnboardingResponse response)
    {
        var text = pageRoot.Q<TextField>("nameInput")?.Value;
        if (string.IsNullOrEmpty(text)) return "Please enter your name or nick name";
        response.name = text;
        return null;
    }
}

public sealed class BirthdayQuestion : IOnboardingQuestionModel
{
    public const int MinYear = 1930;
    public const int MaxYear = 2025;
    public const string YearMessage = "Please enter a valid year between 1930 to 2025";
    public const string MonthMessage = "Only numbers from 1 to 12 are allowed for month input. Please try again.";
    public const string DayMessage = "Only numbers from 1 to 31 are allowed for day input. Please try again.";
    public const string AgeMessage = "You are not old enough to use Tavu Studio App.";
    static readonly string[] DateFormats = ["yyyy-MM-dd", "yyyy-M-d", "yyyy-M-dd", "yyyy-MM-d"];

    readonly Func<DateTime> _today;

    /// <param name="today">The device's local date.</param>
    public BirthdayQuestion(Func<DateTime> today) { _today = today; }

    public string RootElementName => "question-birthday";

    public string? UpdateAnswer(Element pageRoot, OnboardingResponse response)
    {
        var year = pageRoot.Q<TextField>("birthday-year")?.Value;
        var month = pageRoot.Q<TextField>("birthday-month")?.Value;
        var day = pageRoot.Q<TextField>("birthday-day")?.Value;
        if (!InRange(year, MinYear, MaxYear)) return YearMessage;
        if (!InRange(month, 1, 12)) return MonthMessage;
        if (!InRange(day, 1, 31)) return DayMessage;
        if (!IsAtLeast18YearsOld(year!, month!, day!, _today())) return AgeMessage;
        response.birthday = year + "-" + month!.PadLeft(2, '0') + "-" + day!.PadLeft(2, '0');
        return null;
    }

    // Invariant culture throughout: the machine's calendar must not move the age check.
    static bool InRange(string? text, int min, int max) =>
        text is not null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max;

    public static bool IsAtLeast18YearsOld(string year, string month, string day, DateTime today)
    {
        if (!DateTime.TryParseExact(year + "-" + month + "-" + day, DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var birth))
            return false;
        int age = today.Year - birth.Year;
        if (birth.Date > today.Date.AddYears(-age)) age--;
        return age >= 18;
    }
}

public sealed class PronounsQuestion : IOnboardingQuestionModel
{
    public string RootElementName => "question-pronouns";
    public string? UpdateAnswer(Element pageRoot, OnboardingResponse response) =>
        string.IsNullOrEmpty(response.gender) ? "Please select your pronouns" : null;
}

public sealed class RelationshipQuestion : IOnboardingQuestionModel
{
    public string RootElementName => "question-relationship";
    public string? UpdateAnswer(Element pageRoot, OnboardingResponse response) =>
        string.IsNullOrEmpty(response.relationship) ? "Please select your desired relationship" : null;
}

/// <summary>Not asked: nothing sets the preference it checks.</summary>
public sealed class GenderQuestion : IOnboardingQuestionModel
{
    public string RootElementName => "question-gender";
    public string? UpdateAnswer(Element pageRoot, OnboardingResponse response) =>
        string.IsNullOrEmpty(response.characterGenderPreference) ? "Please select the preferred gender of your character" : null;
}
