// Platform: runtime permissions. The desktop grants camera, microphone and notifications unless a setting
// denies one, so the denied paths can be tried; answers arrive on the caller's context, as the phone's do.
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform;

public enum Permission { Camera, Microphone, Notifications }

public enum PermissionAnswer { Granted, Denied, DeniedDontAskAgain }

public sealed record PermissionOptions
{
    public PermissionAnswer Camera { get; init; } = PermissionAnswer.Granted;
    public PermissionAnswer Microphone { get; init; } = PermissionAnswer.Granted;
    public PermissionAnswer Notifications { get; init; } = PermissionAnswer.Granted;
}

public sealed record PermissionCallbacks(
    Action<Permission>? Granted = null, Action<Permission>? Denied = null, Action<Permission>? DeniedDontAskAgain = null);

public sealed class Permissions
{
    readonly PermissionOptions _options;
    readonly List<(Permission, PermissionAnswer)> _requests = new();

    public Permissions(PermissionOptions? options = null) { _options = options ?? new PermissionOptions(); }

    /// <summary>Every request answered so far, in order.</summary>
    public IReadOnlyList<(Permission Permission, PermissionAnswer Answer)> Requests => _requests;

    public int OpenAppSettingsCount { get; private set; }

    public bool IsGranted(Permission p) => AnswerFor(p) == PermissionAnswer.Granted;

    public PermissionAnswer AnswerFor(Permission p) => p switch
    {
        Permission.Camera => _options.Camera,
        Permission.Microphone => _options.Microphone,
        Permission.Notifications => _options.Notifications,
        _ => throw new ArgumentOutOfRangeException(nameof(p)),
    };

    /// <summary>Asks for <paramref name="p"/>; exactly one callback runs, posted to the caller's
    /// synchronisation context when there is one (never inside this call), else inline.</summary>
    public void Request(Permission p, PermissionCallbacks callbacks)
    {
        var answer = AnswerFor(p);
        _requests.Add((p, answer));
        var cb = answer switch
        {
            PermissionAnswer.Granted => callbacks.Granted,
            PermissionAnswer.DeniedDontAskAgain => callbacks.DeniedDontAskAgain,
            _ => callbacks.Denied,
        };
        if (cb is null) return;
        var ctx = SynchronizationContext.Current;
        if (ctx is null) cb(p);
        else ctx.Post(_ => cb(p), null);
    }

    /// <summary>The phone opens the app's settings page; the desktop has none and says so in the developer log.</summary>
    public void OpenAppSettings()
    {
        OpenAppSettingsCount++;
        DevLog.Info("[Permissions] open app settings: the desktop has no app settings page");
    }
}
