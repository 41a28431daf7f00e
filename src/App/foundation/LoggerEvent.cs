// The analytics event names: each constant's name and its wire name. No event name is written anywhere else.
namespace Tavu.App.Foundation;

/// <summary>
/// Event names for the analytics log. Callers hand a constant to Logger.Log, LogStr or
/// LogException, which copy its text unchanged into the record's event_name. The identifier and the
/// wire text are independent, so renaming a constant leaves the sent event alone, while editing its
/// text starts a new event and cuts it off from earlier records. All pairs the two by hand, so a
/// new constant needs its own row there. The constants are plain strings, and the compiler cannot
/// notice when a similar one is passed by mistake.
/// </summary>
public static class LoggerEvent
{
    /// <summary>
    /// The wire text equals the identifier here, with no slash path. A filter on the prefix
    /// "error/" therefore misses this event, and error_sign_up as well.
    /// </summary>
    public const string error_message = "error_message";
    public const string missing_passwd_or_email = "missing_passwd_or_email";
    public const string error_sign_up = "error_sign_up";
    /// <summary>
    /// Firebase start-up has three separate events: this one, error_init_firebase under
    /// "error/auth/fire_base/" and error_initialize_firebase_for_notification under
    /// "error/firebase/initialize/". Check the wire text before choosing, because the identifiers
    /// barely differ.
    /// </summary>
    public const string error_initialize_firebase = "error/firebase/initialization/failed";
    /// <summary>
    /// Registration errors share the prefix "error/auth/registration/", and the last segment tells
    /// them apart. This one ends in "failed", its server counterpart in "tavu_server_failed".
    /// </summary>
    public const string error_register_user = "error/auth/registration/failed";
    public const string error_missing_user_id = "error/auth/registration/missing_user_id";
    public const string error_register_user_in_tavu_server = "error/auth/registration/tavu_server_failed";
    /// <summary>
    /// Ends in the same words as error_missing_user_id, with "tavu_server_" before them. A search
    /// for text ending in "missing_user_id" finds both, so compare the whole last segment.
    /// </summary>
    public const string error_missing_user_id_from_tavu_server = "error/auth/registration/tavu_server_missing_user_id";
    /// <summary>
    /// Sits under "token_refresh", while the next two events sit under "token". The prefix
    /// "error/auth/token/" with its closing slash leaves this one out; without the slash it takes
    /// in all three.
    /// </summary>
    public const string error_refresh_token = "error/auth/token_refresh/refresh_failed";
    public const string error_get_token = "error/auth/token/failed_get_token";
    public const string error_token_expired = "error/auth/token/expired";
    /// <summary>
    /// The wire path groups this with error_check_token under "check_token", which the identifier
    /// does not show.
    /// </summary>
    public const string error_missing_user = "error/auth/check_token/missing_user";
    public const string error_check_token = "error/auth/check_token/failed";
    /// <summary>
    /// The path spells "fire_base" with an underscore, as the next event does, so a search of wire
    /// names for "firebase" finds neither.
    /// </summary>
    public const string error_init_firebase = "error/auth/fire_base/error_initialize";
    public const string error_resolve_firebase_dependency = "error/auth/fire_base/failed_resolve_dependency";
    /// <summary>
    /// Login and password reset errors end in "/error", where other auth errors end in "failed" or
    /// a specific cause. No single ending selects every auth error.
    /// </summary>
    public const string error_login = "error/auth/login/error";
    public const string error_reset_password = "error/auth/reset_password/error";
    /// <summary>
    /// The identifier has a double "o" and the wire text a single one. All takes its Name from
    /// nameof, so the double "o" appears there, while the log receives "submission".
    /// </summary>
    public const string error_onboarding_response_submissioon = "error/onboarding/submission";
    /// <summary>
    /// The identifier starts with "failed", but the wire text files it under "error/" with the
    /// other errors.
    /// </summary>
    public const string failed_to_connect_to_server = "error/connect_to_server";
    public const string missing_invitation_code = "missing_invitation_code";
    public const string login_page_impression = "login/impression";
    public const string message_button_clicked = "main/message_button/clicked";
    /// <summary>
    /// A click on the main screen, filed under "main/". Counting the prefix "moments/" does not
    /// include it.
    /// </summary>
    public const string moment_button_clicked = "main/moment_button/clicked";
    public const string end_call_button_clicked = "main/end_call_button/clicked";
    public const string connection_button_clicked = "main/connection_button/clicked";
    /// <summary>
    /// This and the video call click lie one level deeper than the other main buttons. Splitting on
    /// "/" gives "main", "call_options", "hangout_button", "clicked", so the control is the third
    /// segment here, not the second.
    /// </summary>
    public const string hangout_button_clicked = "main/call_options/hangout_button/clicked";
    public const string video_call_button_clicked = "main/call_options/video_call_button/clicked";
    /// <summary>
    /// Separate from the hangout button click, so clicks and started sessions can be counted apart.
    /// </summary>
    public const string hangout_session_started = "main/hangout_session/started";
    public const string setting_button_clicked = "main/setting_button/clicked";
    public const string character_profile_button_clicked = "main/character_profile_button/clicked";
    public const string mute_button_clicked = "main/mute_button/clicked";
    public const string keyboard_button_clicked = "main/keyboard_button/clicked";
    public const string delete_account_clicked = "settings/delete_account/clicked";
    /// <summary>
    /// Ends in "impression", while low_energy_modal_shown ends in "shown". Counting energy modals
    /// by one ending misses the other.
    /// </summary>
    public const string out_of_energy_impression = "main/out_of_energy_modal/impression";
    public const string app_foreground = "app/foreground";
    public const string app_background = "app/background";
    /// <summary>
    /// The name is fixed text, so a measured value has to travel in the payload argument of Log,
    /// which WireJson turns into a string.
    /// </summary>
    public const string response_latency = "pre/response_latency";
    public const string ice_breaker_impression = "main/ice_breaker/impression";
    public const string ice_breaker_clicked = "main/ice_breaker/clicked";
    /// <summary>
    /// Start, complete and error share one path, so the prefix "main/character/loading/" collects a
    /// load's start and both outcomes.
    /// </summary>
    public const string character_loading_start = "main/character/loading/start";
    public const string character_loading_complete = "main/character/loading/complete";
    public const string character_loading_error = "main/character/loading/error";
    /// <summary>
    /// This text is also the beginning of the detail event's text. Match it exactly, because a
    /// prefix match counts both events.
    /// </summary>
    public const string error_socket_connection = "error/socket/connection_failure";
    public const string error_socket_connection_detail = "error/socket/connection_failure/detail";
    /// <summary>
    /// Attempts are filed under "error/socket/" too, so a count by that prefix is not a count of
    /// failures alone.
    /// </summary>
    public const string error_socket_connection_attempt = "error/socket/connection_attempt";
    public const string error_parsing_received_tavu_message = "error/parsing/received_tavu_message";
    public const string socket_connected = "socket/connected";
    public const string socket_authenticated = "socket/authenticated";
    public const string client_submit_user_message = "client_submit_user_message";
    /// <summary>
    /// Parse errors have no common path: this one is under "error/character/action/", the
    /// received-message one under "error/parsing/".
    /// </summary>
    public const string error_parsing_character_action_payload = "error/character/action/parse_error";
    public const string messenger_media_pick_started = "messenger/media_pick_started";
    public const string messenger_media_permission_denied = "messenger/media_permission_denied";
    public const string messenger_media_upload_result = "messenger/media_upload_result";
    public const string messenger_message_send_with_media = "messenger/message_send_with_media";
    public const string error_streaming_connection = "error/googlestreaming/error_connection";
    public const string notification_token_received = "notification/token/received";
    public const string notification_clicked = "notification/clicked";
    /// <summary>
    /// Filed under "notification/", not "error/". LogException sends an exception's message and
    /// stack trace as the payload, and sends no record at all when the exception is null.
    /// </summary>
    public const string notification_click_exception = "notification/click/exception";
    public const string error_register_notification_channel = "error/notification/register_channel";
    public const string error_initialize_firebase_for_notification = "error/firebase/initialize/notification";
    public const string submit_push_token_to_server = "notification/submit_token";
    /// <summary>
    /// A failure outside "error/socket/", so collecting socket trouble needs both that prefix and
    /// this name.
    /// </summary>
    public const string socket_connection_check_failed = "socket/connection_check_failed";
    public const string system_logout = "system/logout";
    /// <summary>
    /// EnsureDownloadedAsync sends this with the group key, just before the download begins. A
    /// group whose size query succeeds with 0 bytes pending returns earlier and sends nothing. If
    /// an exception escapes afterwards, the start has no matching complete or failed record.
    /// </summary>
    public const string asset_download_start = "system/asset_download/start";
    public const string asset_download_complete = "system/asset_download/complete";
    /// <summary>
    /// The message is "key=lirra err=..." for the group "lirra", while the start and complete
    /// events carry the bare key. When the operation has no error text the message stops after
    /// "err=".
    /// </summary>
    public const string asset_download_failed = "system/asset_download/failed";
    /// <summary>
    /// ClearAsync sends this once the clear operation has ended, also when its status is Failed;
    /// only the developer log tells the two apart.
    /// </summary>
    public const string asset_cache_cleared = "system/asset_cache/cleared";
    public const string low_energy_modal_shown = "main/low_energy_modal/shown";
    public const string moments_suggested_response_clicked = "moments/suggested_response/clicked";
    public const string moments_love_button_clicked = "moments/love_button/clicked";
    /// <summary>
    /// The identifier does not mention moments, but the wire text groups it with the moments
    /// events.
    /// </summary>
    public const string show_exclusive_photo_clicked = "moments/show_exclusive_photo/clicked";
    public const string character_selected = "character_selector/character_selected";
    /// <summary>
    /// The wire text reverses the identifier's word order, area first and action last, so both
    /// skinship events share the prefix "main/skinship/".
    /// </summary>
    public const string start_skinship = "main/skinship/start";
    public const string exit_skinship = "main/skinship/exit";
    public const string level_blocked_feature_modal_impression = "level/blocked_feature_modal/impression";
    public const string level_blocked_feature_modal_preview_clicked = "level/blocked_feature_modal/preview/clicked";
    /// <summary>
    /// There are two guide clicks: this one inside the blocked-feature modal, and
    /// level_progress_guide_clicked under "level/progress_guide/".
    /// </summary>
    public const string level_blocked_feature_modal_guide_clicked = "level/blocked_feature_modal/guide/clicked";
    public const string level_progress_bar_clicked = "level/progress_bar/clicked";
    public const string level_progress_node_clicked = "level/progress_node/clicked";
    /// <summary>
    /// Without its closing slash, the prefix "level/progress_guide" also matches the guide item
    /// event on the next line.
    /// </summary>
    public const string level_progress_guide_clicked = "level/progress_guide/clicked";
    public const string level_progress_guide_item_clicked = "level/progress_guide_item/clicked";
    public const string level_progress_level_up = "level/progress/level_up";
    public const string roleplay_tab_clicked = "roleplay/tab/clicked";
    public const string roleplay_card_clicked = "roleplay/card/clicked";
    /// <summary>
    /// Started and resumed are distinct events, so add both to count every entry into a roleplay.
    /// </summary>
    public const string roleplay_started = "roleplay/started";
    public const string roleplay_resumed = "roleplay/resumed";
    public const string roleplay_creation_clicked = "roleplay/creation/clicked";
    /// <summary>
    /// One name covers switching on and off, so the new state is known only if the caller puts it
    /// in the payload.
    /// </summary>
    public const string privacy_mode_toggled = "settings/privacy_mode/toggled";
    public const string ny_disclosure_shown = "ny_disclosure_shown";
    public const string scene_change_clicked = "scene/entrypoint/clicked";
    public const string scene_item_clicked = "scene/item/clicked";
    /// <summary>
    /// Follows the start, complete and error pattern of character loading. Asset downloads end in
    /// "failed" instead, so a search for load failures has to cover both endings.
    /// </summary>
    public const string scene_change_cloth_start = "scene/change_cloth/start";
    public const string scene_change_cloth_complete = "scene/change_cloth/complete";
    public const string scene_change_cloth_error = "scene/change_cloth/error";

    /// <summary>Every constant name with its wire name, in table order.</summary>
    public static IReadOnlyList<(string Name, string Wire)> All { get; } =
    [
        (nameof(error_message), error_message),
        (nameof(missing_passwd_or_email), missing_passwd_or_email),
        (nameof(error_sign_up), error_sign_up),
        (nameof(error_initialize_firebase), error_initialize_firebase),
        (nameof(error_register_user), error_register_user),
        (nameof(error_missing_user_id), error_missing_user_id),
        (nameof(error_register_user_in_tavu_server), error_register_user_in_tavu_server),
        (nameof(error_missing_user_id_from_tavu_server), error_missing_user_id_from_tavu_server),
        (nameof(error_refresh_token), error_refresh_token),
        (nameof(error_get_token), error_get_token),
        (nameof(error_token_expired), error_token_expired),
        (nameof(error_missing_user), error_missing_user),
        (nameof(error_check_token), error_check_token),
        (nameof(error_init_firebase), error_init_firebase),
        (nameof(error_resolve_firebase_dependency), error_resolve_firebase_dependency),
        (nameof(error_login), error_login),
        (nameof(error_reset_password), error_reset_password),
        (nameof(error_onboarding_response_submissioon), error_onboarding_response_submissioon),
        (nameof(failed_to_connect_to_server), failed_to_connect_to_server),
        (nameof(missing_invitation_code), missing_invitation_code),
        (nameof(login_page_impression), login_page_impression),
        (nameof(message_button_clicked), message_button_clicked),
        (nameof(moment_button_clicked), moment_button_clicked),
        (nameof(end_call_button_clicked), end_call_button_clicked),
        (nameof(connection_button_clicked), connection_button_clicked),
        (nameof(hangout_button_clicked), hangout_button_clicked),
        (nameof(video_call_button_clicked), video_call_button_clicked),
        (nameof(hangout_session_started), hangout_session_started),
        (nameof(setting_button_clicked), setting_button_clicked),
        (nameof(character_profile_button_clicked), character_profile_button_clicked),
        (nameof(mute_button_clicked), mute_button_clicked),
        (nameof(keyboard_button_clicked), keyboard_button_clicked),
        (nameof(delete_account_clicked), delete_account_clicked),
        (nameof(out_of_energy_impression), out_of_energy_impression),
        (nameof(app_foreground), app_foreground),
        (nameof(app_background), app_background),
        (nameof(response_latency), response_latency),
        (nameof(ice_breaker_impression), ice_breaker_impression),
        (nameof(ice_breaker_clicked), ice_breaker_clicked),
        (nameof(character_loading_start), character_loading_start),
        (nameof(character_loading_complete), character_loading_complete),
        (nameof(character_loading_error), character_loading_error),
        (nameof(error_socket_connection), error_socket_connection),
        (nameof(error_socket_connection_detail), error_socket_connection_detail),
        (nameof(error_socket_connection_attempt), error_socket_connection_attempt),
        (nameof(error_parsing_received_tavu_message), error_parsing_received_tavu_message),
        (nameof(socket_connected), socket_connected),
        (nameof(socket_authenticated), socket_authenticated),
        (nameof(client_submit_user_message), client_submit_user_message),
        (nameof(error_parsing_character_action_payload), error_parsing_character_action_payload),
        (nameof(messenger_media_pick_started), messenger_media_pick_started),
        (nameof(messenger_media_permission_denied), messenger_media_permission_denied),
        (nameof(messenger_media_upload_result), messenger_media_upload_result),
        (nameof(messenger_message_send_with_media), messenger_message_send_with_media),
        (nameof(error_streaming_connection), error_streaming_connection),
        (nameof(notification_token_received), notification_token_received),
        (nameof(notification_clicked), notification_clicked),
        (nameof(notification_click_exception), notification_click_exception),
        (nameof(error_register_notification_channel), error_register_notification_channel),
        (nameof(error_initialize_firebase_for_notification), error_initialize_firebase_for_notification),
        (nameof(submit_push_token_to_server), submit_push_token_to_server),
        (nameof(socket_connection_check_failed), socket_connection_check_failed),
        (nameof(system_logout), system_logout),
        (nameof(asset_download_start), asset_download_start),
        (nameof(asset_download_complete), asset_download_complete),
        (nameof(asset_download_failed), asset_download_failed),
        (nameof(asset_cache_cleared), asset_cache_cleared),
        (nameof(low_energy_modal_shown), low_energy_modal_shown),
        (nameof(moments_suggested_response_clicked), moments_suggested_response_clicked),
        (nameof(moments_love_button_clicked), moments_love_button_clicked),
        (nameof(show_exclusive_photo_clicked), show_exclusive_photo_clicked),
        (nameof(character_selected), character_selected),
        (nameof(start_skinship), start_skinship),
        (nameof(exit_skinship), exit_skinship),
        (nameof(level_blocked_feature_modal_impression), level_blocked_feature_modal_impression),
        (nameof(level_blocked_feature_modal_preview_clicked), level_blocked_feature_modal_preview_clicked),
        (nameof(level_blocked_feature_modal_guide_clicked), level_blocked_feature_modal_guide_clicked),
        (nameof(level_progress_bar_clicked), level_progress_bar_clicked),
        (nameof(level_progress_node_clicked), level_progress_node_clicked),
        (nameof(level_progress_guide_clicked), level_progress_guide_clicked),
        (nameof(level_progress_guide_item_clicked), level_progress_guide_item_clicked),
        (nameof(level_progress_level_up), level_progress_level_up),
        (nameof(roleplay_tab_clicked), roleplay_tab_clicked),
        (nameof(roleplay_card_clicked), roleplay_card_clicked),
        (nameof(roleplay_started), roleplay_started),
        (nameof(roleplay_resumed), roleplay_resumed),
        (nameof(roleplay_creation_clicked), roleplay_creation_clicked),
        (nameof(privacy_mode_toggled), privacy_mode_toggled),
        (nameof(ny_disclosure_shown), ny_disclosure_shown),
        (nameof(scene_change_clicked), scene_change_clicked),
        (nameof(scene_item_clicked), scene_item_clicked),
        (nameof(scene_change_cloth_start), scene_change_cloth_start),
        (nameof(scene_change_cloth_complete), scene_change_cloth_complete),
        (nameof(scene_change_cloth_error), scene_change_cloth_error),
    ];
}
