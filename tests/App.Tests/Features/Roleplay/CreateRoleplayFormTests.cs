using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Media;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.Pickers;
using Tavu.Engine.UI;
using TavuUI;
using static Tavu.App.Foundation.ImagePickerService;

namespace Tavu.App.Tests.Features.Roleplay;

public class CreateRoleplayFormTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    static CreateRoleplayController OpenForm(RoleplayRig rig)
    {
        var list = rig.OpenList();
        list.OnCreateRoleplayClicked();
        rig.Settle();
        return Assert.IsType<CreateRoleplayController>(rig.Top);
    }

    static void Type(RoleplayRig rig, TextField field, string text)
    {
        field.Focus();
        field.Value = "";
        field.InsertText(text);
        rig.App.Host.RunFrame();
    }

    static string PictureFile() => ScriptedPicker.JpegFile(64, 96, new Rgba32(90, 120, 220));

    static ScriptedPicker UseGallery(RoleplayRig rig, params PickResult[] results) => ScriptedPicker.Install(rig.App, results);

    static void Fill(RoleplayRig rig, CreateRoleplayController form, string name)
    {
        Type(rig, form.PlayNameInput.Field, name);
        Type(rig, form.TavuRoleInput.Field, "A ferry captain on the last crossing");
        Type(rig, form.UserRoleInput.Field, "A passenger with no ticket");
        Type(rig, form.PrologueInput.Field, "Fog hides both shores.");
        Type(rig, form.OpeningRemarkInput.Field, "Ticket, please... or a good story.");
    }

    [Fact]
    public void Missing_texts_are_named_in_order_and_nothing_is_sent()
    {
        using var rig = new RoleplayRig(backend);
        var form = OpenForm(rig);
        Assert.Equal("Create Your Play", form.Title);
        Assert.Equal("Dovran's Role *", form.TavuRoleInput.LabelText!.Text);
        Assert.Equal("Dovran's Opening Remark *", form.OpeningRemarkInput.LabelText!.Text);
        Assert.StartsWith("Describe Dovran's role\n\n(e.g. Dovran is a \"Series-7\"", form.TavuRoleInput.Field.PlaceholderText);
        var before = rig.ServerList().Count;

        form.OnCreateButtonClicked();
        rig.App.Await(form.Creation!);
        Assert.True(rig.Scene.Modal.IsShown);
        Assert.Equal(CreateRoleplayController.MissingBody + "Play Name, Tavu's Role, Your Role, Prologue, Opening Remark",
            rig.Scene.Root.Q<Label>("modal-body")!.Text);
        rig.Scene.Modal.Dismiss();

        // Spaces and line breaks count as missing.
        Fill(rig, form, "Night ferry");
        Type(rig, form.UserRoleInput.Field, "  \n ");
        Type(rig, form.OpeningRemarkInput.Field, "\n");
        form.OnCreateButtonClicked();
        rig.App.Await(form.Creation!);
        Assert.EndsWith("fill in: Your Role, Opening Remark", rig.Scene.Root.Q<Label>("modal-body")!.Text);
        Assert.False(form.CreateButton.IsLoading);
        Assert.Equal(before, rig.ServerList().Count);
    }

    [Fact]
    public void The_texts_are_cut_to_their_limits_and_counted()
    {
        using var rig = new RoleplayRig(backend);
        var form = OpenForm(rig);
        var words = string.Join(' ', Enumerable.Range(1, 12).Select(i => "w" + i));
        Type(rig, form.PlayNameInput.Field, words);
        Type(rig, form.TavuRoleInput.Field, new string('a', 520));
        Type(rig, form.UserRoleInput.Field, new string('b', 500));
        Type(rig, form.PrologueInput.Field, new string('c', 501));
        Type(rig, form.OpeningRemarkInput.Field, new string('d', 130));

        Assert.Equal("10/10 words", form.PlayNameInput.Counter!.Text);
        Assert.Equal("500/500 characters", form.TavuRoleInput.Counter!.Text);
        Assert.Equal("100/100 characters", form.OpeningRemarkInput.Counter!.Text);
        var request = form.BuildRequest();
        Assert.Equal(string.Join(' ', Enumerable.Range(1, 10).Select(i => "w" + i)), request.name);
        Assert.Equal(new string('a', 500), request.tavu_role);
        Assert.Equal(new string('b', 500), request.user_role);
        Assert.Equal(new string('c', 500), request.prologue);
        Assert.Equal(new string('d', 100), request.opening_remark);
        Assert.Equal("", request.background_image);
        Assert.Equal("1", request.tavu_id);
    }

    [Fact]
    public void A_background_is_picked_uploaded_removed_and_picked_again_and_the_new_scenarios_chat_opens()
    {
        using var rig = new RoleplayRig(backend);
        var form = OpenForm(rig);
        var notAPicture = Path.Combine(Path.GetTempPath(), $"tavu-roleplay-{Guid.NewGuid():N}.jpg");
        File.WriteAllText(notAPicture, "not a picture");
        var gallery = UseGallery(rig, PickResult.Cancelled, new PickResult(PickStatus.Picked, notAPicture),
            new PickResult(PickStatus.Picked, PictureFile()), new PickResult(PickStatus.Picked, PictureFile()));

        // A cancelled pick changes nothing; a file that is no picture says so.
        rig.Tap(form.SetBackgroundButton);
        rig.Settle(0.2);
        Assert.False(rig.Scene.Modal.IsShown);
        Assert.Equal(DisplayStyle.None, form.BackgroundPreview.Style.Display);
        rig.Tap(form.SetBackgroundButton);
        rig.App.RunUntil(() => rig.Scene.Modal.IsShown);
        Assert.Equal(CreateRoleplayController.UploadFailedTitle, rig.Scene.Root.Q<Label>("modal-title")!.Text);
        rig.Scene.Modal.Dismiss();
        Assert.Equal("", form.BackgroundImageUrl);
        Assert.False(form.SetBackgroundButton.IsLoading);

        rig.Tap(form.SetBackgroundButton);
        rig.App.RunUntil(() => form.BackgroundImageUrl != "");
        Assert.Equal(("Select Background Image", (int?)null), gallery.Calls[^1]);
        Assert.Equal(DisplayStyle.None, form.SetBackgroundButton.Style.Display);
        Assert.Equal(DisplayStyle.Flex, form.BackgroundPreview.Style.Display);
        Assert.False(form.BackgroundPreviewImage.Style.BackgroundImage!.Value.IsNone);

        rig.Tap(form.BackgroundDeleteButton);
        Assert.Equal("", form.BackgroundImageUrl);
        Assert.Equal("", form.BuildRequest().background_image);
        Assert.Equal(DisplayStyle.Flex, form.SetBackgroundButton.Style.Display);
        Assert.Equal("Set Background", form.SetBackgroundButton.Label.Text);
        Assert.Equal(DisplayStyle.None, form.BackgroundPreview.Style.Display);

        rig.Tap(form.SetBackgroundButton);
        rig.App.RunUntil(() => form.BackgroundImageUrl != "");
        var url = form.BackgroundImageUrl;

        // The backend refuses a name beyond its cap: the form keeps everything and "Start" works again.
        Fill(rig, form, new string('x', 400));
        form.OnCreateButtonClicked();
        Assert.True(form.CreateButton.IsLoading);
        rig.App.Await(form.Creation!);
        Assert.Equal(CreateRoleplayController.FailedTitle, rig.Scene.Root.Q<Label>("modal-title")!.Text);
        Assert.False(form.CreateButton.IsLoading);
        Assert.Same(form, rig.Top);
        Assert.Equal(url, form.BackgroundImageUrl);
        rig.Scene.Modal.Dismiss();

        var title = "Night ferry " + Guid.NewGuid().ToString("N")[..6];
        Type(rig, form.PlayNameInput.Field, title);
        form.OnCreateButtonClicked();
        rig.App.Await(form.Creation!);
        var created = rig.ServerList().First(r => r.title == title);
        Assert.Equal(url, created.image_url);
        rig.App.RunUntil(() => rig.Scene.Messenger.IsShown && rig.Nav.IsDismissed);
        var thread = rig.Scene.UserId + ".1." + created.IdText;
        Assert.Equal(thread, rig.Scene.Messenger.ThreadId);
        Assert.Equal(url, rig.Scene.Messenger.Theme!.background_image_url);
        rig.App.RunUntil(() => rig.ThreadTexts(thread).Count > 0);
        Assert.Equal(["Ticket, please... or a good story."], rig.ThreadTexts(thread));
        Assert.Equal("Fog hides both shores.", created.prologue);
    }
}
