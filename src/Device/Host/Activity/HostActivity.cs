using Device.Host.Java;
using Quolm.Platform.Host;
using Quolm.Platform.Java;

namespace Device.Host.Activity;

public enum HostScreen
{
    /// <summary>The host's main screen is in front.</summary>
    Main,

    /// <summary>The engine (the comment-wall module) is in front.</summary>
    Module,

    /// <summary>The sign-in screen is in front.</summary>
    Login,
}

/// <summary>
/// The host's activity, "com.verdane.spatia.SpatiaActivity" (its static "instance", and the engine player's
/// "currentActivity"). Its main screen opens the module with BrelPelora_SwitchToARbarrageModule; the module brings the
/// main screen back with showNativeActivity(text) and opens the sign-in with jumpToLogin(); signing in sends
/// BrelHevin_SetUserID and returns to the screen the sign-in was opened from. Main thread only.
/// </summary>
public sealed class HostActivity : IAndroidContext
{
    public const string ClassName = "com.verdane.spatia.SpatiaActivity";

    private readonly HostMessageDispatcher _dispatcher;
    private readonly HostActivitySettings _settings;
    private HostMainScreen? _main;
    private HostLoginScreen? _login;
    private HostScreen _returnFromLogin = HostScreen.Main;

    public HostActivity(HostApplicationContext application, HostMessageDispatcher dispatcher, HostActivitySettings settings)
    {
        ApplicationContext = application ?? throw new ArgumentNullException(nameof(application));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        UserId = settings.UserId;
    }

    public event Action<HostScreen>? ScreenChanged;

    public string JavaClassName => ClassName;

    public IAndroidContext ApplicationContext { get; }

    public string PackageName => _settings.PackageName;

    public HostScreen Screen { get; private set; } = HostScreen.Module;

    /// <summary>The signed-in user's id; empty while nobody is signed in.</summary>
    public string UserId { get; private set; }

    /// <summary>Built on first use, so that the screens live in the running engine's scene.</summary>
    public HostMainScreen MainScreen => _main ??= new HostMainScreen(_settings.AppName, OpenModule, () => JumpToLogin());

    public HostLoginScreen LoginScreen => _login ??= new HostLoginScreen(SignIn, CancelLogin);

    /// <summary>Brings the host's main screen to the front (what "showNativeActivity" does; the text is not used).</summary>
    public void ShowMainScreen()
    {
        LoginScreen.Hide();
        MainScreen.Show(UserId);
        Enter(HostScreen.Main);
    }

    /// <summary>The main screen's entry: hands the screen to the module with the signed-in user.</summary>
    public void OpenModule()
    {
        MainScreen.Hide();
        Enter(HostScreen.Module);
        _dispatcher.Send(_settings.BridgeObject, HostMessages.SwitchToModule, HostMessages.Parameters(UserId, _settings.Version));
    }

    public void JumpToLogin()
    {
        if (Screen != HostScreen.Login)
            _returnFromLogin = Screen;
        MainScreen.Hide();
        LoginScreen.Show();
        Enter(HostScreen.Login);
    }

    public void SignIn(string userId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(userId);
        UserId = userId.Trim();
        _dispatcher.Send(_settings.BridgeObject, HostMessages.SetUserId, HostMessages.Parameters(UserId, _settings.Version));
        LeaveLogin();
    }

    private void CancelLogin() => LeaveLogin();

    private void LeaveLogin()
    {
        LoginScreen.Hide();
        if (_returnFromLogin == HostScreen.Main)
            ShowMainScreen();
        else
            Enter(HostScreen.Module);
    }

    private void Enter(HostScreen screen)
    {
        if (Screen == screen)
            return;
        Screen = screen;
        ScreenChanged?.Invoke(screen);
    }

    public static void Register(JavaClassRegistry registry, Func<HostActivity?> instance) =>
        registry.Register(new JavaClassDefinition(ClassName, AndroidClasses.Activity)
            .StaticField("instance", JavaType.Object(ClassName), () => instance())
            .Method<HostActivity>("showNativeActivity", [JavaType.String], (a, _) => a.ShowMainScreen())
            .Method<HostActivity>("jumpToLogin", [], (a, _) => a.JumpToLogin()));
}
