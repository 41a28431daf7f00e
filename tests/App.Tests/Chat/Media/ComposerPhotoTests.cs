/*
 * Follows a photo from the scripted picker through upload, pending state and send, and follows
 * snapshot and selfie requests to what goes over the wire. Each test queues the picker's answers
 * up front, drives the composer through MediaRig, and compares the chat's state with the messages
 * that Wire recorded. PendingAttachmentUrl and IsUploadingAttachment mark the stages of an upload,
 * while PhotoGenerationService holds the pending snapshot requests per thread. Waits use RunUntil
 * where a state change is expected and Settle where nothing should happen. The order of picks and
 * requests matters, since later asserts rely on which answer was used and on running counts.
 */
using Tavu.Engine.Media;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Platform.Pickers;
using Tavu.Engine.UI;
using Tavu.LocalBackend.Storage;
using Tavu.Tests.Shared;
using TavuUI;

namespace Tavu.App.Tests.Chat.Media;

/// <summary>The composer's photo attachment and the photo requests, in the chat over the real socket.</summary>
public class ComposerPhotoTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    static PickResult Picture() => new(PickStatus.Picked, ScriptedPicker.JpegFile(64, 64, new Rgba32(220, 120, 180)));

    /// <summary>
    /// Taps the plus button only when the row is hidden, so a test can call this without knowing
    /// the row's state.
    /// </summary>
    static void OpenRow(MediaRig rig)
    {
        if (!MediaRig.Shown(rig.C("messenger-composer-expanded-row"))) rig.Tap(rig.C("messenger-plus-button"));
        rig.Settle(0.4);
    }

    [Fact]
    public void A_picked_photo_uploads_into_the_band_and_goes_with_the_text_and_a_failed_second_pick_keeps_it_and_the_draft()
    {
        using var rig = new MediaRig(backend, Seed.Dovran);
        // The answers are used in order: the first pick gets a picture, the second the cancel. If
        // the tap made during the upload used one up, the later pick would get the last picture
        // and the pending URL would change, which the test would notice.
        ScriptedPicker.Install(rig.App, Picture(), new PickResult(PickStatus.Cancelled, null), Picture());
        rig.OpenChat();
        var band = rig.C("composer-context-band");
        Assert.False(MediaRig.Shown(band));

        OpenRow(rig);
        Assert.Equal(1f, rig.C("messenger-composer-expanded-row").Style.Opacity);
        rig.Tap(rig.C("composer-action-photos"));
        // Stops in the middle of the upload, because the spinner and the blocked send button exist
        // only until it ends.
        rig.App.RunUntil(() => rig.Chat.IsUploadingAttachment);
        Assert.True(MediaRig.Shown(band));
        Assert.Equal("You", ((Label)rig.C("composer-context-title")).Text);
        Assert.Equal("1 Photo", ((Label)rig.C("composer-context-subtitle")).Text);
        Assert.True(MediaRig.Shown(rig.C("composer-context-spinner")));
        // Send is blocked in two ways during the upload: it takes no pointer events, and it is
        // drawn at half opacity.
        Assert.Equal(PickingMode.Ignore, rig.C("messenger-send-button").PickingMode);
        Assert.Equal(0.5f, rig.C("messenger-send-button").Style.Opacity);
        // A tap on photos during the upload does nothing (the picker holds one more answer it would use).
        rig.Chat.OnComposerPhotosClicked();

        // A non-empty URL means that the upload has finished; it is the value the message must
        // later carry as its attachment.
        rig.App.RunUntil(() => rig.Chat.PendingAttachmentUrl.Length > 0);
        var first = rig.Chat.PendingAttachmentUrl;
        Assert.False(MediaRig.Shown(rig.C("composer-context-spinner")));
        Assert.NotNull(rig.C("composer-context-thumbnail").Style.BackgroundImage?.Texture);
        Assert.Equal(DisplayStyle.None, rig.C("messenger-composer-expanded-row").Style.Display);
        Assert.Equal(1f, rig.C("messenger-send-button").Style.Opacity);

        // A cancelled second pick leaves the first photo pending and the typed text where it was.
        rig.Chat.textField!.Value = "look at this";
        rig.Chat.OnComposerPhotosClicked();
        // A cancelled pick changes no state that could be waited for, so some time simply passes
        // before checking that nothing moved.
        rig.Settle(0.2);
        Assert.Equal(first, rig.Chat.PendingAttachmentUrl);
        Assert.True(MediaRig.Shown(band));
        Assert.Equal("look at this", rig.Chat.textField.Value);
        var results = rig.Scene.Records("messenger/media_upload_result", 2);
        // The payload carries its flags as strings, hence the quotes around true and false.
        // Contains leaves the order of the two records open.
        Assert.Contains(results, r => r.Payload.Contains("\"success\":\"false\"") && r.Payload.Contains("\"error_type\":\"cancelled\""));
        Assert.Contains(results, r => r.Payload.Contains("\"success\":\"true\"") && r.Payload.Contains("\"source\":\"album\""));

        rig.Tap(rig.C("messenger-send-button"));
        rig.App.RunUntil(() => rig.Wire.Of("send_user_message").Count > 0);
        var sent = rig.Wire.Of("send_user_message")[^1];
        Assert.Equal("look at this", sent.GetProperty("message").GetString());
        var attachment = sent.GetProperty("attachments")[0];
        Assert.Equal("image", attachment.GetProperty("type").GetString());
        Assert.Equal(first, attachment.GetProperty("url").GetString());
        // Sending empties the band and the pending URL, so the next message would not carry the
        // same photo again.
        Assert.False(MediaRig.Shown(band));
        Assert.Equal("", rig.Chat.PendingAttachmentUrl);
        // One send with text and photo gives two bubbles, the picture before the text. Only the
        // last two are taken, as the thread may hold older messages.
        var bubbles = rig.Chat.Store.Messages.TakeLast(2).ToList();
        Assert.Equal([MessageType.IMAGE, MessageType.TEXT], bubbles.Select(m => m.MessageType));
        rig.Scene.Records("messenger/message_send_with_media");
    }

    [Fact]
    public void A_camera_refusal_shows_the_settings_dialog_and_a_removed_upload_never_comes_back()
    {
        using var rig = new MediaRig(backend, Seed.Torvin);
        // The camera tap uses the refusal, the later photo pick the picture; swapping them would
        // break both halves of the test.
        ScriptedPicker.Install(rig.App, new PickResult(PickStatus.PermissionDenied, null), Picture());
        rig.OpenChat();
        OpenRow(rig);
        rig.Tap(rig.C("composer-action-camera"));
        rig.App.RunUntil(() => ModalPresenter.Instance?.IsShown == true);
        var modal = rig.Scene.Modal.Container;
        Assert.Contains(modal.QueryAll<Label>(), l => l.Text == "Allow Camera Access");
        Assert.Contains(modal.QueryAll<Label>(), l => l.Text == "Open Settings");
        rig.Scene.Records("messenger/media_permission_denied");
        rig.Scene.Modal.Dismiss();

        // The band's close button during an upload removes the photo for good.
        rig.Chat.OnComposerPhotosClicked();
        rig.App.RunUntil(() => rig.Chat.IsUploadingAttachment);
        rig.Settle(0.5);
        rig.Tap(rig.C("composer-context-close"));
        Assert.False(MediaRig.Shown(rig.C("composer-context-band")));
        // The band hides at once, but the upload may still be running. Waiting for its end, and a
        // little longer, gives a late result the chance to put the photo back, which must not
        // happen.
        rig.App.RunUntil(() => !rig.Chat.IsUploadingAttachment);
        rig.Settle(0.2);
        Assert.Equal("", rig.Chat.PendingAttachmentUrl);
        Assert.False(MediaRig.Shown(rig.C("composer-context-band")));
    }

    [Fact]
    public void A_snapshot_spins_until_the_picture_arrives_times_out_with_retry_and_ends_on_the_servers_refusal()
    {
        using var rig = new MediaRig(backend, Seed.Lirra);
        rig.OpenChat();
        var tracker = PhotoGenerationService.Of(rig.App.Engine);
        OpenRow(rig);
        var button = rig.C("composer-action-snapshot");
        // The server takes the request only once the pending state was looked at: its picture, due a second or two
        // later, would otherwise end the request before a slow run got there.
        rig.Wire.Hold("snapshot");
        rig.Tap(button);
        // The second tap falls on a request already in flight and must send nothing; the single
        // wire entry checked after the release proves it.
        rig.Tap(button);
        Assert.True(tracker.IsInFlight(rig.Thread));
        Assert.False(button.EnabledSelf);
        Assert.True(MediaRig.Shown(rig.C("snapshot-spinner")));
        Assert.False(MediaRig.Shown(rig.C("snapshot-icon")));
        rig.Settle(0.3);
        // Any rotation below zero shows that the spinner has turned since it appeared.
        Assert.True(rig.C("snapshot-spinner").Style.Rotate < 0);
        // The picture shows the button's state only: the server has not answered, so no typing line has come
        // (hidden all the same, should another turn have shown one).
        rig.Chat.hideActivityIndicator();
        Assert.True(rig.App.Host.Screenshot(Screenshots.PathFor("chat-photo-request-pending.png")));
        Screenshots.Match("chat-photo-request-pending.png", Screenshots.Raster);

        // The companion's picture ends the request.
        rig.Wire.Release();
        rig.App.RunUntil(() => !tracker.IsInFlight(rig.Thread));
        Assert.Single(rig.Wire.Of("snapshot"));
        Assert.Equal(rig.Thread, rig.Wire.Of("snapshot")[0].GetProperty("thread_id").GetString());
        // The request must end because a picture came, not by a timeout: the newest message is an
        // image.
        Assert.Equal(MessageType.IMAGE, rig.Chat.Store.Messages[^1].MessageType);
        Assert.True(button.EnabledSelf);
        Assert.True(MediaRig.Shown(rig.C("snapshot-icon")));

        // No picture within 120 s: the dialog offers a retry that stays open. (A thread whose chat is not open, so
        // that its picture, when it comes, ends nothing.)
        var other = rig.Scene.UserId + "." + Seed.Torvin;
        // Sent straight through the service, as this thread has no open composer. It is the second
        // snapshot on the wire.
        tracker.Send(other, "snapshot");
        var step = rig.App.Clock.Step;
        // Steps of 20 s cover the 120 s limit in about six steps. The old step is restored even if
        // the wait throws, since the later settles and animations depend on it.
        rig.App.Clock.Step = 20;
        try { rig.App.RunUntil(() => ModalPresenter.Instance?.IsShown == true); }
        finally { rig.App.Clock.Step = step; }
        Assert.False(tracker.IsInFlight(other));
        var labels = rig.Scene.Modal.Container.QueryAll<Label>().Select(l => l.Text).ToList();
        Assert.Contains("Photo generation failed", labels);
        Assert.Contains("This is taking too long. Would you like to try again?", labels);
        // The button is found through the label inside it, so this depends on the dialog's
        // wording.
        var retry = rig.Scene.Modal.Container.QueryAll<Button>().First(b => b.QueryAll<Label>().Any(l => l.Text == "Retry"));
        rig.Settle(0.5);
        rig.Tap(retry);
        // The second tap comes while the retry is in flight and must not send again.
        rig.Tap(retry);
        Assert.True(tracker.IsInFlight(other));
        Assert.True(rig.Scene.Modal.IsShown);
        // The count runs over the whole test: one from the button, one from Send, one from the
        // retry. After the third arrives, a short wait would let a wrong fourth show up before the
        // exact count is checked.
        rig.App.RunUntil(() => rig.Wire.Of("snapshot").Count >= 3);
        rig.Settle(0.2);
        Assert.Equal(3, rig.Wire.Of("snapshot").Count);
        Assert.Equal(other, rig.Wire.Of("snapshot")[2].GetProperty("thread_id").GetString());
        rig.Scene.Modal.Dismiss();

        // The server's refusal ends every pending request, also one of a thread whose chat is not open; another
        // modal type leaves them.
        rig.Emit("show_modal", new { modal_type = "daily_bonus", title = "Hi", body = "b" });
        // Waiting for the title proves that the client has handled this modal; checking the
        // request earlier would prove nothing.
        rig.App.RunUntil(() => rig.Scene.Modal.Container.QueryAll<Label>().Any(l => l.Text == "Hi"));
        Assert.True(tracker.IsInFlight(other));
        rig.Emit("show_modal", new { modal_type = "photo_limit", title = "Photo limit reached", body = "Come back tomorrow" });
        rig.App.RunUntil(() => !tracker.IsInFlight(other));
        // The refusal ends the request and its own dialog is still shown, with the server's title.
        Assert.Contains(rig.Scene.Modal.Container.QueryAll<Label>(), l => l.Text == "Photo limit reached");
        Assert.True(button.EnabledSelf);
    }

    [Fact]
    public void Selfie_mode_sends_the_text_as_a_selfie_request_without_the_pending_photo_and_restores_the_placeholder()
    {
        using var rig = new MediaRig(backend, Seed.Dovran);
        ScriptedPicker.Install(rig.App, Picture());
        rig.OpenChat();
        rig.Chat.OnComposerPhotosClicked();
        // A photo is pending before selfie mode starts, so that the send below has something it
        // must leave out.
        rig.App.RunUntil(() => rig.Chat.PendingAttachmentUrl.Length > 0);
        OpenRow(rig);
        rig.Tap(rig.C("composer-action-selfie"));
        rig.Chat.SelfieHandler!.EnterSelfieMode();
        Assert.True(rig.Chat.SelfieHandler.IsInSelfieMode);
        Assert.Equal(DisplayStyle.None, rig.C("messenger-composer-expanded-row").Style.Display);
        Assert.Equal("Tell Dovran how to pose", ((Label)rig.C("composer-context-title")).Text);
        Assert.Equal("2 selfie requests per day", ((Label)rig.C("composer-context-subtitle")).Text);
        Assert.Equal("Describe the photo", rig.Chat.textField!.PlaceholderText);

        // Closing the chat keeps selfie mode; the reopened screen shows its band again.
        rig.Chat.HideMessengerScreen();
        rig.Settle();
        rig.OpenChat();
        Assert.True(MediaRig.Shown(rig.C("composer-context-band")));
        Assert.Equal("Describe the photo", rig.Chat.textField!.PlaceholderText);

        rig.Chat.textField.Value = "on the beach";
        rig.Tap(rig.C("messenger-send-button"));
        rig.App.RunUntil(() => rig.Wire.Of("send_user_message").Count > 0);
        var sent = rig.Wire.Of("send_user_message")[^1];
        Assert.Equal("selfie_request", sent.GetProperty("entry_point").GetString());
        // No attachments may be written as a missing property, a null or an empty array. Null is
        // tested before the length, because GetArrayLength throws on anything but an array.
        Assert.True(!sent.TryGetProperty("attachments", out var a) || a.ValueKind == System.Text.Json.JsonValueKind.Null || a.GetArrayLength() == 0);
        // Sending ends selfie mode, brings back the normal placeholder and drops the pending photo
        // too, so it doesn't slip into the next message.
        Assert.False(rig.Chat.SelfieHandler.IsInSelfieMode);
        Assert.Equal("Message...", rig.Chat.textField.PlaceholderText);
        Assert.Equal("", rig.Chat.PendingAttachmentUrl);
    }
}
