// The roleplay records as the backend sends and takes them: a scenario, the list reply, the check of an existing
// chat and the body of a scenario the user wrote.
using System.Text.Json.Serialization;
using Tavu.App.MainScene;

namespace Tavu.App.Features;

/// <summary>One roleplay scenario; each key equals the field name.</summary>
public sealed class RoleplayItemData
{
    public float id;
    public string title = "";
    public string image_url = "";
    public string video_url = "";
    public string description = "";
    public string user_role = "";
    public string tavu_role = "";
    public string prologue = "";
    public string tavu_first_message = "";
    /// <summary>Read from the server; nothing uses it.</summary>
    public bool has_messages;

    /// <summary>The id as it travels in queries, analytics and the thread id.</summary>
    [JsonIgnore] public string IdText => GamePlay.RoleplayIdText(id);
}

public sealed class GetRoleplayListResponse
{
    [JsonPropertyName("roleplays")] public List<RoleplayItemData>? Roleplays { get; set; }
}

public sealed class HasActiveRoleplayResponse
{
    [JsonPropertyName("has_active_roleplay")] public bool has_active_roleplay { get; set; }
}

/// <summary>The body of "create_roleplay": fields in this order, keys the field names.</summary>
public sealed class CreateRoleplayRequest
{
    public string tavu_id = "";
    public string name = "";
    public string tavu_role = "";
    public string user_role = "";
    public string prologue = "";
    public string background_image = "";
    public string opening_remark = "";
}

/// <summary>The form's values in one record; nothing in the app reads it.</summary>
public sealed class CreateRoleplayFormData
{
    public string PlayName { get; set; } = "";
    public string TavuRole { get; set; } = "";
    public string UserRole { get; set; } = "";
    public string Prologue { get; set; } = "";
    public string OpeningRemark { get; set; } = "";
}
