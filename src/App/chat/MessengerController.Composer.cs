// The composer: a growing multi-line field with a draft per thread, the send button, the strip of suggested
// replies above it, and the keyboard handling that lifts the composer and shrinks the list. Every line the
// user sends from the chat goes through SendUserMessage, which shows the user's bubbles at once.
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Chat;

public partial class MessengerController
{
    public const float DEFAULT_COMPOSER_HEIGHT = 74;
    public const float DEFAULT_SUGGESTED_RESPONSES_HEIGHT = 56;
    /// <summary>
    /// A change of the list's bottom margin smaller than this is not written, so 74 to 74.3 is left
    /// alone.
    /// </summary>
    const float BottomInsetEpsilon = 0.5f;
    const float ComposerHeightEpsilon = 1;
    /// <summary>
    /// In the pixels that KeyboardHeightPixels returns, not in layout units.
    /// </summary>
    const float KeyboardHeightEpsilon = 2;
    /// <summary>
    /// Seconds of unscaled time between two keyboard checks; an open keyboard is checked twice as
    /// often as a closed one.
    /// </summary>
    const float KeyboardPollIntervalVisible = 0.1f;
    const float KeyboardPollIntervalHidden = 0.2f;
    const char SixPerEmSpace = '\u2006';

    public TextField? textField;
    public Element? sendButton;
    public Element? suggestedResponsesContainer;
    public ScrollView? suggestedResponsesScroll;
    public Element? suggestedResponsesContent;
    float _lastKeyboardHeight;
    /// <summary>
    /// The inset last written to the list. No real inset comes near -1, so that value makes the
    /// next update write the margin.
    /// </summary>
    float _lastAppliedBottomInset = -1;
    /// <summary>
    /// Starts at -1 so that the first real height counts as a change in OnComposerGeometryChanged.
    /// </summary>
    float _lastComposerHeight = -1;
    float _nextKeyboardPollAt;

    /// <summary>
    /// Called once for each screen that is built, not for each opening, because the callbacks
    /// registered here would otherwise fire twice on a reused screen.
    /// </summary>
    void BindComposer(Element screen)
    {
        sendButton = screen.Q("messenger-send-button");
        if (sendButton is not null)
        {
            // The button never takes the focus from the field, so the keyboard stays open.
            sendButton.RegisterCallback<PointerDownEvent>(e => { e.StopPropagation(); e.PreventDefault(); }, TrickleDown.TrickleDown);
            sendButton.RegisterCallback<PointerUpEvent>(e =>
            {
                e.StopPropagation();
                e.PreventDefault();
                // Sending happens on pointer up, since the pointer-down handler above has already
                // stopped that event from reaching the button.
                _ = AsyncHandleSendButtonClick();
            });
        }
        messaengerContainer = screen.Q("messenger-container");
        messengerComposerContainer = screen.Q("messenger-composer-container");
        if (messengerComposerContainer is not null)
        {
            TavuUIComponentHelper.ApplyHeaderGradient(messengerComposerContainer, GradientMode.BottomToTop);
            messengerComposerContainer.RegisterCallback<GeometryChangedEvent>(_ => OnComposerGeometryChanged());
        }
        textField = screen.Q<TextField>("messenger-composer-field");
        if (textField is not null)
        {
            textField.PlaceholderText = "Message...";
            textField.Multiline = true;
            textField.Style.WhiteSpace = WhiteSpace.Normal;
            TextFieldLongPressMenu.Attach(textField);
            textField.Input.Style.WhiteSpace = WhiteSpace.Normal;
            textField.Input.Style.MaxHeight = 179;
        }
        suggestedResponsesContainer = screen.Q("suggested-responses-container");
        suggestedResponsesScroll = screen.Q<ScrollView>("suggested-responses-scroll");
        suggestedResponsesContent = screen.Q("suggested-responses-content");
        if (suggestedResponsesScroll is not null) HorizontalScrollMaker.AddHorizontalScroll(suggestedResponsesScroll);
        // A newly built list has no margin yet, so the remembered inset is dropped to force the
        // next update to write it.
        _lastAppliedBottomInset = -1;
    }

    /// <summary>
    /// Drops the references to a removed screen's elements. Methods such as ClearSuggestedResponses
    /// and StoreDraft test them for null and then do nothing.
    /// </summary>
    void ForgetComposer()
    {
        textField = null;
        sendButton = null;
        suggestedResponsesContainer = suggestedResponsesContent = null;
        suggestedResponsesScroll = null;
    }

    /// <summary>Shows the thread's stored draft (then cleared from the store), or an empty field.</summary>
    void SetupComposerField(string threadId)
    {
        if (textField is null) return;
        var storage = AppServices.Of(Engine)?.Storage;
        var key = LSKey.GetComposerDraftKey(threadId);
        var draft = storage?.GetString(key) ?? "";
        textField.Value = draft;
        // The draft moves from the store into the field. StoreDraft writes it back when the chat
        // closes, the thread changes or the app quits.
        if (draft.Length > 0) storage!.SetString(key, "");
    }

    /// <summary>
    /// Saves under the current _threadId, so a thread switch must call this before it assigns the
    /// new id. An empty field overwrites the stored draft with an empty string.
    /// </summary>
    void StoreDraft()
    {
        if (_threadId is null || textField is null) return;
        AppServices.Of(Engine)?.Storage.SetString(LSKey.GetComposerDraftKey(_threadId), textField.Value.Replace(SixPerEmSpace.ToString(), ""));
    }

    // Quitting with the chat open is the usual way out on the desktop: the text stays the thread's draft.
    void StoreDraftAtQuit()
    {
        // A closing screen is skipped because HideMessengerScreen has stored its draft already.
        if (messengerScreen is not null && !_closing) StoreDraft();
    }

    /// <summary>
    /// Reads the text and the pending attachment, empties the composer, and only then decides
    /// whether there is something to send. Text of spaces alone with no attachment clears the field
    /// and sends nothing.
    /// </summary>
    public Task AsyncHandleSendButtonClick()
    {
        var field = messengerScreen?.Q<TextField>("messenger-composer-field");
        var text = (field?.Value ?? "").Replace(SixPerEmSpace.ToString(), "").Trim();
        // Copied to locals before ClearComposerAttachment runs, because the send below still needs
        // both values.
        var attachmentUrl = _pendingAttachmentUrl;
        var attachmentSource = _pendingAttachmentSource;
        if (field is not null) field.Value = "";
        ClearComposerAttachment();
        // Taken before the empty check, so an attempt with nothing to send uses up the entry point
        // too.
        var entryPoint = _selfieHandler?.ConsumeEntryPoint();
        if (string.IsNullOrWhiteSpace(text) && attachmentUrl.Length == 0) return Task.CompletedTask;
        if (entryPoint == "selfie_request") SendUserMessage(text, "selfie_request", null, null, null);
        else
        {
            AttachmentPayload[]? attachments = attachmentUrl.Length > 0 ? [new AttachmentPayload { type = "image", url = attachmentUrl }] : null;
            SendUserMessage(text, "", "", attachments, attachmentSource);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Adds the user's bubbles to the store first and hands the message to gamePlay last, so the
    /// chat shows them without waiting for an answer. Pictures come before the text.
    /// </summary>
    public void SendUserMessage(string? text, string? entryPoint, string? context, AttachmentPayload[]? attachments, string? attachmentSource)
    {
        ClearSuggestedResponses();
        var thread = _threadId ?? "";
        var bubbles = new List<Message>();
        // An attachment that is not an image, or has no address, gets no bubble but is still
        // passed on to gamePlay below.
        foreach (var a in attachments ?? [])
            if (a is { type: "image", url: { Length: > 0 } url })
                bubbles.Add(UserBubble(thread, "", MessageType.IMAGE, new RenderInfo { ImageUrl = url }.ToJson()));
        if (!string.IsNullOrWhiteSpace(text)) bubbles.Add(UserBubble(thread, text, MessageType.TEXT, ""));
        for (int i = 0; i < bubbles.Count; i++)
        {
            // Only the last bubble closes the group. One picture with the text "Hi" makes two
            // bubbles: the picture gets the narrow gap of 4 below it, the text the wide gap of 16.
            bubbles[i].IsLastMessageInGroup = i == bubbles.Count - 1;
            Store.AddMessage(bubbles[i]);
        }
        if (attachments is { Length: > 0 })
            AppServices.Of(Engine)?.Logger.Log(LoggerEvent.messenger_message_send_with_media, new Dictionary<string, string>
            {
                ["source"] = string.IsNullOrEmpty(attachmentSource) ? "unknown" : attachmentSource,
                ["attachment_count"] = attachments.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["has_text"] = string.IsNullOrWhiteSpace(text) ? "false" : "true",
            });
        gamePlay?.SendUserMessage(thread, text, entryPoint, context, attachments);
    }

    /// <summary>
    /// Builds a local bubble with placeholder ids. HUMAN as the sender type is what makes
    /// BindMessage draw it on the right.
    /// </summary>
    static Message UserBubble(string thread, string content, string type, string renderInfo) => new()
    {
        Mid = Message.ClientMidPlaceholder,
        ThreadId = thread,
        SenderId = "user_id_placeholder",
        UserId = "user_id_placeholder",
        Content = content,
        MessageType = type,
        RenderInfo = renderInfo,
        SenderType = SenderType.HUMAN,
        Data = "",
    };

    /// <summary>
    /// Shows replies only when the newest message comes from the bot and carries some. The strip is
    /// cleared first, so after a user's message it stays hidden.
    /// </summary>
    public void UpdateSuggestedResponses()
    {
        ClearSuggestedResponses();
        var messages = Store.Messages;
        if (messages.Count == 0) return;
        // The newest message is at the end of the list; older pages go in at the front.
        var newest = messages[^1];
        if (newest.SenderType == SenderType.BOT && newest.SuggestedResponses is { Count: > 0 } responses)
            ShowSuggestedResponses(responses, newest);
    }

    public void ClearSuggestedResponses()
    {
        if (suggestedResponsesContainer is null || suggestedResponsesContent is null) return;
        suggestedResponsesContainer.Style.Display = DisplayStyle.None;
        // Runs after the strip is hidden, because the inset counts the strip by its display style.
        UpdateMessageListBottomInset();
        suggestedResponsesContent.Clear();
    }

    /// <summary>
    /// Appends buttons without removing earlier ones, so a caller has to clear the strip first, as
    /// UpdateSuggestedResponses does.
    /// </summary>
    public void ShowSuggestedResponses(IReadOnlyList<string> responses, Message message)
    {
        if (suggestedResponsesContainer is null || suggestedResponsesContent is null) return;
        suggestedResponsesContainer.Style.Display = DisplayStyle.Flex;
        UpdateMessageListBottomInset();
        Button? last = null;
        foreach (var response in responses)
        {
            var button = new Button(() => OnSuggestedResponseClicked(response, message)) { Name = "suggested-response-button" };
            button.AddClass("suggested-response-button");
            // The label ignores the pointer so that a press on the text lands on the button.
            button.Add(new Label(response) { PickingMode = PickingMode.Ignore });
            suggestedResponsesContent.Add(button);
            last = button;
        }
        // Only the last button gets the margin, which leaves room at the end of the scrolled row.
        if (last is not null) last.Style.MarginRight = 16;
    }

    /// <summary>
    /// Sends the tapped reply as a user message. A reply to a message flagged for a photo request
    /// also carries that message's moment id as the context, or null if it has none.
    /// </summary>
    public void OnSuggestedResponseClicked(string response, Message message)
    {
        ClearSuggestedResponses();
        var info = message.ReadRenderInfo();
        if (info?.HasRequestPhotoQuickReply == true)
            SendUserMessage(response, "quick_reply_request_photo",
                info.MomentId?.ToString(System.Globalization.CultureInfo.InvariantCulture), null, null);
        else SendUserMessage(response, "quick_reply", null, null, null);
    }

    /// <summary>
    /// Sets the list's bottom margin to composer plus strip. The keyboard is left out of that sum,
    /// since OnUpdate puts it into the container's padding. With a composer of 74, a strip of 56
    /// and a keyboard of 300, the margin is 130 and the strip's bottom is 374.
    /// </summary>
    public void UpdateMessageListBottomInset()
    {
        if (messageListContainer is null) return;
        // Before the first layout there is no usable height, so the default of 74 stands in.
        float composer = Usable(messengerComposerContainer?.LayoutRect.Height, DEFAULT_COMPOSER_HEIGHT);
        float suggestions = 0;
        if (suggestedResponsesContainer is { } strip && strip.Style.Display != DisplayStyle.None && strip.Computed.Display != DisplayStyle.None)
            suggestions = Usable(strip.LayoutRect.Height, DEFAULT_SUGGESTED_RESPONSES_HEIGHT);
        // The strip sits right above the composer, wherever the composer is lifted to.
        if (suggestedResponsesContainer is not null) suggestedResponsesContainer.Style.Bottom = composer + _keyboardUnits;
        float sum = composer + suggestions;
        // This check comes after the strip has been placed, because a keyboard change moves the
        // strip while the sum stays the same.
        if (Math.Abs(sum - _lastAppliedBottomInset) < BottomInsetEpsilon) return;
        messageListContainer.Style.MarginBottom = sum;
        _lastAppliedBottomInset = sum;
    }

    /// <summary>
    /// Rejects null, NaN, infinity, zero and negative heights, all of which would spoil the margin.
    /// </summary>
    static float Usable(float? height, float fallback) => height is { } h && float.IsFinite(h) && h > 0 ? h : fallback;

    void OnComposerGeometryChanged()
    {
        if (messengerComposerContainer is null) return;
        float h = messengerComposerContainer.LayoutRect.Height;
        // Written as a negated comparison so that a NaN height is rejected along with zero.
        if (!(h > 0) || Math.Abs(h - _lastComposerHeight) < ComposerHeightEpsilon) return;
        // Measured before the margin changes: a taller composer shrinks the list, and a user who
        // was at the end would then no longer count as near it.
        bool near = IsNearBottom(24);
        float before = _lastComposerHeight;
        _lastComposerHeight = h;
        UpdateMessageListBottomInset();
        // Follows the end only when the composer grew by more than 5 units, so a field that
        // shrinks after sending does not scroll the list.
        if (h - before > 5 && near) ScheduleScrollToBottom(false);
    }

    /// <summary>
    /// The keyboard's height in layout units, kept so UpdateMessageListBottomInset can place the
    /// strip between two polls.
    /// </summary>
    float _keyboardUnits;

    /// <summary>
    /// Polls the keyboard's height and, when it has changed, lifts the composer and updates the
    /// list's inset.
    /// </summary>
    protected override void OnUpdate()
    {
        float now = (float)Engine.Clock.UnscaledTime;
        if (now < _nextKeyboardPollAt) return;
        float k = KeyboardHeightPixels();
        _nextKeyboardPollAt = now + (k > 0 ? KeyboardPollIntervalVisible : KeyboardPollIntervalHidden);
        // The comparison is with the last accepted height, so a slow drift adds up and is applied
        // once it passes 2 pixels.
        if (Math.Abs(k - _lastKeyboardHeight) <= KeyboardHeightEpsilon) return;
        bool near = IsNearBottom(24);
        float previous = _lastKeyboardHeight;
        _lastKeyboardHeight = k;
        float units = 0;
        // Converts screen pixels to layout units by the share of the screen covered: 900 pixels of
        // a 2400-pixel screen with a root 800 units high gives 300. A closed keyboard, or a screen
        // of no height, gives 0.
        if (k >= 1 && rootElement is { } root && _document is { } doc && doc.ScreenSize.Y > 0)
            units = k / doc.ScreenSize.Y * root.LayoutRect.Height;
        _keyboardUnits = units;
        if (messaengerContainer is not null) messaengerContainer.Style.PaddingBottom = units;
        if (messengerComposerContainer is not null) messengerComposerContainer.Style.Bottom = units;
        UpdateMessageListBottomInset();
        // Scrolls only when the keyboard rises; when it goes down the list keeps its place.
        if (k > previous && near) ScheduleScrollToBottom(true);
    }

    /// <summary>
    /// Without app services or a platform the height is 0, which reads as a closed keyboard.
    /// </summary>
    float KeyboardHeightPixels() => AppServices.Of(Engine)?.Platform?.Keyboard.GetHeight() ?? 0;
}
