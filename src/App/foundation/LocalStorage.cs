// The per-user store: typed values in the preference store under "<auth id>__<key>", so accounts on one
// device never see each other's values and nothing is read or written while nobody is signed in. Every
// write saves the store at once.
using System.Globalization;
using Tavu.Engine.Platform;

namespace Tavu.App.Foundation;

public sealed class LocalStorage
{
    readonly AppServices _services;

    internal LocalStorage(AppServices services) { _services = services; }

    public static LocalStorage Instance => AppServices.Current.Storage;

    /// <summary>Set by sign-up; nothing reads it.</summary>
    public bool shouldShowOnboardingCallScreen;

    IPreferenceStore Store => _services.Preferences;

    /// <summary>The stored key for the signed-in user, or null when nobody is signed in.</summary>
    public string? UserKey(string key)
    {
        var id = _services.Auth.GetUserAuthID();
        return id is null ? null : id + "__" + key;
    }

    void Write(string key, Action<IPreferenceStore, string> set)
    {
        if (UserKey(key) is not { } k) return;
        set(Store, k);
        Store.Save();
    }

    public void SetString(string key, string? value) => Write(key, (s, k) => s.SetString(k, value ?? ""));
    public void SetFloat(string key, float value) => Write(key, (s, k) => s.SetFloat(k, value));
    public void SetInt(string key, int value) => Write(key, (s, k) => s.SetInt(k, value));
    public void SetLong(string key, long value) => Write(key, (s, k) => s.SetString(k, value.ToString(CultureInfo.InvariantCulture)));
    public void SetBool(string key, bool value) => Write(key, (s, k) => s.SetInt(k, value ? 1 : 0));

    /// <summary>The stored text, "" for an absent key, null while nobody is signed in.</summary>
    public string? GetString(string key) => UserKey(key) is { } k ? Store.GetString(k, "") : null;

    /// <summary>The stored float (0 when absent), no value while nobody is signed in.</summary>
    public float? GetFloat(string key) => UserKey(key) is { } k ? Store.GetFloat(k, 0f) : null;

    public int GetInt(string key) => UserKey(key) is { } k ? Store.GetInt(k, 0) : 0;

    /// <summary>The stored decimal text as a number; 0 when absent, signed out, or not a whole number.</summary>
    public long GetLong(string key)
    {
        if (UserKey(key) is not { } k) return 0;
        var text = Store.GetString(k, "0");
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public bool GetBool(string key) => UserKey(key) is { } k && Store.GetInt(k, 0) == 1;
}
