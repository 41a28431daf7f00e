/*
 * Drives the onboarding questionnaire from language through name, birthday and pronouns to
 * relationship, then checks what is posted, stored and shown. Onboarding() signs up a fresh
 * account and loads the scene; the tests then tap and type through the rig, with Continue waiting
 * for each page's check and slide. Rules that need no scene, such as the birthday limits, offset
 * format and JSON body, are tested on the classes directly. Tests share the fixture's backend, so
 * they find their own data by email or session id.
 */
using System.Globalization;
using Tavu.App.Account;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Automation;
using Microsoft.Extensions.DependencyInjection;
using Tavu.Engine.UI;
using Tavu.LocalBackend.Storage;

namespace Tavu.App.Tests.Account;

/// <summary>The onboarding questionnaire on a newly signed-up account, through its screens.</summary>
public class OnboardingTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// A made-up zone with a fixed offset and no daylight rules, so the posted id, standard name
    /// and offset don't depend on the machine's own zone.
    /// </summary>
    static readonly TimeZoneInfo West = TimeZoneInfo.CreateCustomTimeZone("Test/West", TimeSpan.FromHours(-5), "Test West", "Test West Standard Time");

    (AccountRig Rig, string Email) Onboarding()
    {
        // The caller owns the returned rig and has to dispose it; the email is the key for finding
        // the account's row on the server.
        var rig = new AccountRig(backend);
        rig.App.Clock.LocalZone = West;
        var email = rig.App.SignUpNew("onboarding");
        rig.Load(SceneNames.Onboarding);
        return (rig, email);
    }

    /// <summary>
    /// Single throws unless exactly one controller is live, so this works only while the onboarding
    /// scene is loaded.
    /// </summary>
    static OnboardingSceneController Controller(AccountRig rig) => rig.Engine.FindAll<OnboardingSceneController>().Single();

    /// <summary>Continue, then the page change.</summary>
    static void Continue(AccountRig rig)
    {
        rig.Tap("continueButton");
        // The tap sets Continuing, which is why it can be read as non-null here. It also completes
        // when the answer is rejected, so the helper serves the error cases too.
        rig.App.Await(Controller(rig).Continuing!);
        rig.Host.RunSeconds(0.5);
    }

    static string Error(AccountRig rig) => rig.Text("error-message");

    /// <summary>
    /// The bar's inline width in percent, or 0 while none is set. Each of the five pages passed
    /// adds 20: 20 on the name page, 40 on the birthday page, 100 once the last page is submitted.
    /// </summary>
    static float Progress(AccountRig rig) => rig.Shown("progress-bar").Style.Width is { } w ? w.Value : 0;

    /// <summary>
    /// Follows the page order and stops with the last choice made but not submitted, so each test
    /// can submit in its own way.
    /// </summary>
    static void AnswerUpToRelationship(AccountRig rig, string name = "Mika")
    {
        rig.Tap("german");
        Continue(rig);
        rig.Type("nameInput", name);
        Continue(rig);
        rig.Type("birthday-month", "7");
        rig.Type("birthday-day", "5");
        rig.Type("birthday-year", "1990");
        Continue(rig);
        rig.Tap("female");
        Continue(rig);
        rig.Tap("partner");
    }

    [Fact]
    public void Answers_are_posted_as_given_and_the_main_scene_follows()
    {
        var (rig, email) = Onboarding();
        using var _ = rig;
        Assert.Equal("Continue", rig.Text("continueButtonLabel"));
        AnswerUpToRelationship(rig, " Mika ");
        Assert.Equal("Submit", rig.Text("continueButtonLabel"));
        rig.Tap("continueButton");
        // Waits for the scene instead of using Continue, because a successful submission leaves
        // onboarding and its controller behind.
        rig.WaitForScene(SceneNames.MainCharacter);

        var user = rig.StoredUser(email);
        // The name keeps its outer spaces and the typed 7 and 5 are padded to 07 and 05. The last
        // two values are empty because no page asks for them.
        Assert.Equal(
            (" Mika ", "1990-07-05", "female", "german", "partner", "Test/West", "Test West Standard Time", "-05:00:00", "", ""),
            (user["name"], user["birthday"], user["gender"], user["language"], user["relationship"], user["timezone_id"],
                user["timezone_standard_name"], user["timezone_base_utc_offset"], user["character_gender_preference"], user["locale"]));
        Assert.Equal("german", rig.App.Storage.GetString(LSKey.language));
    }

    [Fact]
    public void The_body_carries_every_key_in_order_with_the_unset_ones_empty()
    {
        var body = WireJson.WriteRecord(new OnboardingResponse { name = "Mika", birthday = "1990-07-05", gender = "male", language = "english", relationship = "friend",
            timezone_id = "UTC", timezone_standard_name = "Coordinated Universal Time", timezone_base_utc_offset = "00:00:00" });
        // Compared as exact text, so key names and order both count: the time zone keys come
        // before language although the initialiser sets them last, and characterGenderPreference
        // is camel case unlike its neighbours.
        Assert.Equal("""{"name":"Mika","birthday":"1990-07-05","gender":"male","timezone_id":"UTC","timezone_standard_name":"Coordinated Universal Time","timezone_base_utc_offset":"00:00:00","language":"english","relationship":"friend","characterGenderPreference":"","locale":""}""", body);
    }

    [Theory]
    [InlineData(8, "08:00:00")]
    [InlineData(-5, "-05:00:00")]
    [InlineData(0, "00:00:00")]
    [InlineData(5.75, "05:45:00")]
    public void Base_offsets_are_written_as_time_spans(double hours, string text) =>
        Assert.Equal(text, OnboardingSceneController.FormatOffset(TimeSpan.FromHours(hours)));

    [Fact]
    public void A_refused_submission_keeps_the_answers_and_the_stored_language_and_is_logged()
    {
        var (rig, email) = Onboarding();
        using var _ = rig;
        AnswerUpToRelationship(rig);
        // The account is gone on the server by the time the answers arrive, so the post is refused.
        rig.Backend.Backend.Services.GetRequiredService<Database>().Write(s => s.Exec("DELETE FROM users WHERE email=$e", ("$e", email)));
        rig.Tap("continueButton");
        rig.App.Await(Controller(rig).Continuing!);
        // The log event reaches the backend some time after the refusal, so it is polled for, and
        // the session id keeps out records of other tests on the shared backend.
        rig.App.RunUntil(() => backend.Analytics(sessionId: rig.App.Services.SessionId).Any(r => r.EventName == "error/onboarding/submission"));
        Assert.Equal(SceneNames.Onboarding, rig.Scene);
        // The language is kept on the device even though the server refused the answers.
        Assert.Equal("german", rig.App.Storage.GetString(LSKey.language));
        Assert.True(rig.IsShown("question-relationship"));
        Assert.Equal(100, Progress(rig));
        Assert.Equal("", Error(rig));
    }

    [Fact]
    public void Fields_keep_to_what_the_server_takes()
    {
        var (rig, _) = Onboarding();
        using var __ = rig;
        rig.Tap("english");
        Continue(rig);
        rig.Type("nameInput", new string('n', 120));
        Assert.Equal(new string('n', OnboardingSceneController.MaxNameLength), rig.Text("nameInput"));
        Continue(rig);
        // Six digits are typed and only the first four stay, so 199012 becomes 1990.
        rig.Type("birthday-year", "199012");
        Assert.Equal("1990", rig.Text("birthday-year"));
    }

    [Fact]
    public void Back_keeps_answers_moves_the_progress_and_does_nothing_on_the_first_page()
    {
        var (rig, _) = Onboarding();
        using var __ = rig;
        rig.Tap("backButton");
        rig.Host.RunSeconds(0.5);
        Assert.Equal(0, Controller(rig).CurrentIndex);
        Assert.Equal(0, Progress(rig));
        Continue(rig);
        Assert.Equal("Please select a language", Error(rig));
        rig.Tap("english");
        // The error stays until a Continue passes.
        Assert.Equal("Please select a language", Error(rig));
        Continue(rig);
        Assert.Equal("", Error(rig));
        Continue(rig);
        Assert.Equal("Please enter your name or nick name", Error(rig));
        rig.Type("nameInput", "Ari");
        Continue(rig);
        Assert.True(rig.IsShown("question-birthday"));
        // Two of five pages passed is 40, and going back one makes it 20. The width is a float,
        // hence the comparison to three decimals.
        Assert.Equal(40, Progress(rig), 3);
        rig.Tap("backButton");
        rig.Host.RunSeconds(0.5);
        Assert.True(rig.IsShown("question-name"));
        Assert.False(rig.IsShown("question-birthday"));
        Assert.Equal(20, Progress(rig), 3);
        Assert.Equal("Ari", rig.Text("nameInput"));
    }

    [Fact]
    public void A_click_between_choices_clears_the_highlight_but_keeps_the_answer()
    {
        var (rig, _) = Onboarding();
        using var __ = rig;
        rig.Tap("japanese");
        var japanese = rig.Shown("japanese");
        Assert.Contains(OnboardingSceneController.SelectedClass, japanese.ClassList);
        rig.Tap("german");
        Assert.DoesNotContain(OnboardingSceneController.SelectedClass, japanese.ClassList);
        // The gap under the German button belongs to the container.
        var german = UiDump.ScreenRect(rig.Shown("german"))!.Value;
        // Taps by coordinates, 5 below the button's bottom edge, because the gap has no element of
        // its own to name.
        rig.Host.Tap(german.X + german.Width / 2, german.Y + german.Height + 5);
        rig.Frames(2);
        Assert.All(rig.Shown("language-choices").Children, c => Assert.DoesNotContain(OnboardingSceneController.SelectedClass, c.ClassList));
        // The answer lives in Response, apart from the highlight, so Continue still passes with no
        // choice marked.
        Assert.Equal("german", Controller(rig).Response.language);
        Continue(rig);
        Assert.True(rig.IsShown("question-name"));
    }

    [Fact]
    public void The_data_collection_link_opens_a_page_the_backend_serves()
    {
        var (rig, _) = Onboarding();
        using var __ = rig;
        rig.Tap("DataCollectionLink");
        var url = Assert.Single(rig.OpenedPages);
        Assert.Equal(rig.App.Services.Settings.DataCollectionPageUrl, url);
        Assert.Equal(200, BackendCalls.Status(url));
    }

    // Today on the test clock is 2026-01-15.
    [Theory]
    [InlineData("7", "5", "1990", null, "1990-07-05")]
    [InlineData("07", "05", "1990", null, "1990-07-05")]
    [InlineData("12", "31", "1930", null, "1930-12-31")]
    [InlineData("1", "15", "2008", null, "2008-01-15")]
    [InlineData("1", "16", "2008", BirthdayQuestion.AgeMessage, null)]
    [InlineData("1", "1", "2010", BirthdayQuestion.AgeMessage, null)]
    [InlineData("2", "31", "1990", BirthdayQuestion.AgeMessage, null)]
    [InlineData("2", "29", "2000", null, "2000-02-29")]
    [InlineData(" 7", "5", "1990", BirthdayQuestion.AgeMessage, null)]
    [InlineData("7", "5", "1929", BirthdayQuestion.YearMessage, null)]
    [InlineData("7", "5", "2026", BirthdayQuestion.YearMessage, null)]
    [InlineData("7", "5", "", BirthdayQuestion.YearMessage, null)]
    [InlineData("7", "5", "19x0", BirthdayQuestion.YearMessage, null)]
    [InlineData("0", "5", "1990", BirthdayQuestion.MonthMessage, null)]
    [InlineData("13", "5", "1990", BirthdayQuestion.MonthMessage, null)]
    [InlineData("", "", "1990", BirthdayQuestion.MonthMessage, null)]
    [InlineData("7", "0", "1990", BirthdayQuestion.DayMessage, null)]
    [InlineData("7", "32", "1990", BirthdayQuestion.DayMessage, null)]
    public void Birthday_checks(string month, string day, string year, string? error, string? stored)
    {
        // With this date, 2008-01-15 is exactly 18 years back and passes, while 2008-01-16 is a
        // day short. Years 1930 to 2025 pass the year check. February 31 is within the day range
        // but is no real date, so it gets the age message.
        var today = new DateTime(2026, 1, 15);
        // Thai culture defaults to the Buddhist calendar, where 1990 would be a different year, so
        // parsing or formatting by the current culture would show up here.
        foreach (var culture in new[] { "en-US", "th-TH" })
        {
            var old = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            try
            {
                var page = new Element();
                foreach (var (name, value) in new[] { ("birthday-month", month), ("birthday-day", day), ("birthday-year", year) })
                    page.Add(new TextField { Name = name, Value = value });
                var response = new OnboardingResponse();
                Assert.Equal(error, new BirthdayQuestion(() => today).UpdateAnswer(page, response));
                // A rejected birthday leaves the response's field empty.
                Assert.Equal(stored ?? "", response.birthday);
            }
            finally { CultureInfo.CurrentCulture = old; }
        }
    }

    [Fact]
    public void The_sixth_question_is_not_asked_and_the_choice_questions_read_their_answers()
    {
        // The page stays empty throughout: these questions judge the response alone, so setting
        // its fields is enough to turn the messages into null.
        var r = new OnboardingResponse();
        var page = new Element();
        Assert.Equal("Please select the preferred gender of your character", new GenderQuestion().UpdateAnswer(page, r));
        Assert.Equal("Please select your pronouns", new PronounsQuestion().UpdateAnswer(page, r));
        Assert.Equal("Please select your desired relationship", new RelationshipQuestion().UpdateAnswer(page, r));
        r.gender = "male";
        r.relationship = "friend";
        Assert.Null(new PronounsQuestion().UpdateAnswer(page, r));
        Assert.Null(new RelationshipQuestion().UpdateAnswer(page, r));
    }
}
