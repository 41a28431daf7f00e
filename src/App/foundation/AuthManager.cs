// The user's sign-in session on the identity service: initialisation at start-up, the session check, sign-in,
// sign-up with the backend registration, password reset, ID tokens for the REST client, the crash-report
// user context, and sign-out.
using Tavu.Engine.Core;
using Tavu.Engine.Platform;

namespace Tavu.App.Foundation;

public sealed partial class AuthManager
{
    public const string SignUpEndpoint = "/api/auth/signup";
    public const int InitializationWaitMs = 30000;
    /// <summary>
    /// In seconds, whereas the limit above is in milliseconds: 30000 ms at 0.1 s a step gives about
    /// 300 checks before the time-out.
    /// </summary>
    const double InitializationPollSeconds = 0.1;

    public const string InitializationTimeoutMessage = "Service initialization timeout. Please try again.";
    public const string RegistrationFailedMessage = "Failed to complete registration. Please try again.";
    public const string UnexpectedErrorMessage = "An unexpected error occurred. Please try again.";

    static readonly object _lock = new();

    readonly AppServices _services;
    /// <summary>
    /// Null until InitializeFirebase finds the dependencies available. It is assigned before
    /// _firebaseInitialized turns true, so code that has passed WaitForInitialization may use
    /// _auth! without a test.
    /// </summary>
    IdentityClient? _auth;
    /// <summary>
    /// This class's own copy of the signed-in user. GetTokenAsync and the crash-report context go
    /// by this copy, so each sign-in or sign-out here must update it along with the client.
    /// </summary>
    IdentityUser? _currentUser;
    bool _firebaseInitialized;

    internal AuthManager(AppServices services) { _services = services; }

    public static AuthManager Instance
    {
        get
        {
            var services = AppServices.Current;
            lock (_lock) return services.Auth;
        }
    }

    /// <summary>The outcome of sign-in and sign-up: a user on success, else a message for the form.</summary>
    public readonly record struct AuthResult(IdentityUser? user, string? errorMessage);

    /// <summary>The backend registration's body.</summary>
    public sealed class RegisterRequest
    {
        public string? email;
        public string? uid;
        public string? code;
    }

    /// <summary>Declared for failed web requests; nothing raises it.</summary>
    public sealed class WebRequestException(string message) : Exception(message);

    Logger Log => _services.Logger;
    LocalStorage Storage => _services.Storage;

    public bool IsInitialized => _firebaseInitialized;

    /// <summary>
    /// Any status but Available leaves _auth null and the flag false: CheckUserStateAsync then
    /// answers false at once, while Login, SignUp and the password reset wait out their limit. The
    /// dependency check stands outside the try, so an exception from it reaches the caller.
    /// </summary>
    public async Task InitializeFirebase()
    {
        var status = await _services.Identity.CheckDependenciesAsync();
        if (status != DependencyStatus.Available)
        {
            Log.LogStr(LoggerEvent.error_resolve_firebase_dependency, null);
            return;
        }
        try
        {
            _auth = _services.Identity;
            _currentUser = _auth.CurrentUser;
            // Comes after _auth and _currentUser, because a waiter goes on as soon as it sees
            // true, and before UpdateCrashlyticsUserContext, which does nothing while this is
            // false.
            _firebaseInitialized = true;
            _services.Crashes.ReportUncaughtExceptionsAsFatal = true;
            UpdateCrashlyticsUserContext();
        }
        catch (Exception e)
        {
            // A throw while reading CurrentUser leaves the flag false; a throw from the
            // crash-report calls comes after the flag is set, so sign-in still works.
            Log.LogException(LoggerEvent.error_init_firebase, e);
        }
    }

    /// <summary>Whether a persisted user with a usable token exists; false without an initialised client.</summary>
    public async Task<bool> CheckUserStateAsync()
    {
        if (_auth is null) return false;
        _currentUser = _auth.CurrentUser;
        if (_currentUser is null) return false;
        // Two attempts: an ordinary token request first, and a forced refresh only if that gives
        // nothing or throws. Both ask the client directly rather than through GetTokenAsync, which
        // would load the Login scene while the start-up code is still choosing one.
        if (await IsTokenValid()) return true;
        return await RefreshToken();
    }

    public string? GetUserAuthID() => _currentUser?.UserId;

    internal IdentityUser? CurrentUser => _currentUser;

    async Task<bool> IsTokenValid()
    {
        if (_currentUser is null || _auth is null)
        {
            Log.LogStr(LoggerEvent.error_missing_user, null);
            return false;
        }
        // The argument is the force-refresh flag. Any non-empty token counts as valid; its content
        // is not examined here.
        try { return !string.IsNullOrEmpty(await _auth.GetIdTokenAsync(false)); }
        catch (Exception e)
        {
            Log.LogException(LoggerEvent.error_check_token, e);
            return false;
        }
    }

    /// <summary>
    /// Only whether a token was obtained is reported, not the token. An exception is logged and
    /// becomes false, which CheckUserStateAsync passes on as "not signed in".
    /// </summary>
    async Task<bool> RefreshToken()
    {
        if (_currentUser is null || _auth is null) return false;
        try { return !string.IsNullOrEmpty(await _auth.GetIdTokenAsync(true)); }
        catch (Exception e)
        {
            Log.LogException(LoggerEvent.error_refresh_token, e);
            return false;
        }
    }

    /// <summary>Waits for initialisation, checking every 100 ms, at most 30 s. False on the time-out.</summary>
    async Task<bool> WaitForInitialization(string timeoutEvent)
    {
        // The limit runs on the engine's time provider. When it expires, its token cancels the
        // pending delay, and the resulting OperationCanceledException is the time-out handled
        // below. If initialisation is already done, the loop body never runs.
        using var limit = new CancellationTokenSource(TimeSpan.FromMilliseconds(InitializationWaitMs), _services.Engine.TimeProvider);
        try
        {
            while (!_firebaseInitialized) await _services.Engine.DelayRealtime(InitializationPollSeconds, limit.Token);
            return true;
        }
        catch (OperationCanceledException e)
        {
            Log.LogException(timeoutEvent, e);
            return false;
        }
    }

    /// <summary>
    /// Only IdentityException becomes a form message here; other exceptions reach the caller,
    /// unlike in SignUp.
    /// </summary>
    public async Task<AuthResult> Login(string email, string password)
    {
        if (!await WaitForInitialization(LoggerEvent.error_initialize_firebase)) return new AuthResult(null, InitializationTimeoutMessage);
        try
        {
            var user = await _auth!.SignInWithPasswordAsync(email, password);
            // Must precede GetUserInfo: its authenticated GET needs a token, and GetTokenAsync
            // sends the app to Login while _currentUser is null.
            _currentUser = user;
            await GetUserInfo();
            // Runs after GetUserInfo because that call stores the TavuUserID read here. A failed
            // profile request does not fail the sign-in; the id is then whatever the store already
            // held, possibly null.
            Log.Init(user.UserId, Storage.GetString(LSKey.TavuUserID));
            // GetUserInfo refreshes this context only after it has stored a profile, so this call
            // covers the cases where it returned early.
            UpdateCrashlyticsUserContext();
            return new AuthResult(_currentUser, null);
        }
        catch (IdentityException e)
        {
            Log.LogException(LoggerEvent.error_login, e);
            return new AuthResult(null, GetFirebaseErrorMessage(e));
        }
    }

    public async Task<AuthResult> SignUp(string email, string password)
    {
        if (!await WaitForInitialization(LoggerEvent.error_initialize_firebase)) return new AuthResult(null, InitializationTimeoutMessage);
        try
        {
            // The identity account comes first because the backend registration sends its email
            // and uid.
            var user = await _auth!.SignUpAsync(email, password);
            _currentUser = user;
            var serverUserId = await RegisterUserToServer(user);
            if (string.IsNullOrWhiteSpace(serverUserId))
            {
                // Without a server user the account is unusable: leave nobody signed in, so the next start-up
                // asks for sign-in instead of entering the app without an id.
                Log.LogStr(LoggerEvent.error_missing_user_id, null);
                // The session and the copy are cleared before the context update, which reads
                // _currentUser and so reports an empty user id.
                _auth.SignOut();
                _currentUser = null;
                UpdateCrashlyticsUserContext();
                return new AuthResult(null, RegistrationFailedMessage);
            }
            // Stored before UpdateCrashlyticsUserContext, which reads the id back from the store.
            // Sign-up does not fetch the profile, so GetUserInfoIfNeeded still does so while the
            // language or name is empty.
            Storage.SetString(LSKey.TavuUserID, serverUserId);
            Log.Init(user.UserId, serverUserId);
            UpdateCrashlyticsUserContext();
            Storage.shouldShowOnboardingCallScreen = true;
            return new AuthResult(_currentUser, null);
        }
        catch (IdentityException e)
        {
            Log.LogException(LoggerEvent.error_register_user, e);
            return new AuthResult(null, GetFirebaseErrorMessage(e));
        }
        catch (Exception e)
        {
            Log.LogException(LoggerEvent.error_register_user, e);
            return new AuthResult(null, UnexpectedErrorMessage);
        }
    }

    /// <summary>
    /// Returns the reply text as the server's user id. A null user, a failed request, a reply that
    /// is not a string and an exception all give null, which SignUp treats like a blank id.
    /// </summary>
    async Task<string?> RegisterUserToServer(IdentityUser? user)
    {
        if (user is null) return null;
        try
        {
            var (ok, result) = await HTTPRequest.Post(SignUpEndpoint, new RegisterRequest { email = user.Email, uid = user.UserId },
                withAuth: false, responseType: typeof(string));
            if (ok) return result as string;
            Log.LogStr(LoggerEvent.error_missing_user_id_from_tavu_server, null);
            return null;
        }
        catch (Exception e)
        {
            Log.LogException(LoggerEvent.error_register_user_in_tavu_server, e);
            return null;
        }
    }

    /// <summary>Null on success, else a message for the form.</summary>
    public async Task<string?> SendPasswordResetEmail(string email)
    {
        // Needs an initialised client but no signed-in user.
        if (!await WaitForInitialization(LoggerEvent.error_initialize_firebase)) return InitializationTimeoutMessage;
        try
        {
            await _auth!.SendPasswordResetEmailAsync(email);
            return null;
        }
        catch (IdentityException e)
        {
            Log.LogException(LoggerEvent.error_reset_password, e);
            return GetResetErrorMessage(e);
        }
    }

    /// <summary>The current user's ID token, or null (logged, and the app goes to "Login").</summary>
    public async Task<string?> GetTokenAsync(bool forceRefresh = false)
    {
        if (_currentUser is null || _auth is null)
        {
            Log.LogStr(LoggerEvent.system_logout, "from GetTokenAsync - empty current user");
            LoadLogin();
            return null;
        }
        // On an exception _currentUser and the client's session stay as they are; only the scene
        // changes, and the caller gets null.
        try { return await _auth.GetIdTokenAsync(forceRefresh); }
        catch (Exception e)
        {
            Log.LogException(LoggerEvent.error_get_token, e);
            Log.LogStr(LoggerEvent.system_logout, "from GetTokenAsync - exception");
            LoadLogin();
            return null;
        }
    }

    public void Logout()
    {
        // Without a client nothing happens at all, not even the change to the Login scene.
        if (_auth is null)
        {
            DevLog.Warn("[AuthManager] the identity client is not initialised; cannot log out");
            return;
        }
        DevLog.Info("Logging out the current user.");
        _auth.SignOut();
        _currentUser = null;
        UpdateCrashlyticsUserContext();
        DevLog.Info("User logged out successfully.");
        LoadLogin();
    }

    /// <summary>
    /// The scene load is started but not awaited, so GetTokenAsync and Logout return without
    /// waiting for the new scene.
    /// </summary>
    void LoadLogin() => _services.Engine.LoadScene(SceneNames.Login);

    /// <summary>
    /// Reads the user and the stored id itself, so call it after changing either. Missing values
    /// are sent as "" to overwrite those of the previous user.
    /// </summary>
    public void UpdateCrashlyticsUserContext()
    {
        if (!_firebaseInitialized) return;
        _services.Crashes.SetUserId(_currentUser?.UserId ?? "");
        _services.Crashes.SetCustomKey("tavu_user_id", Storage.GetString(LSKey.TavuUserID) ?? "");
    }

    /// <summary>
    /// Judged by the stored user id alone: true until SignUp or GetUserInfo writes one. Even a
    /// profile with user_id 0 is stored as "0" and makes this false.
    /// </summary>
    public bool IsFreshInstall() => string.IsNullOrEmpty(Storage.GetString(LSKey.TavuUserID));
}
