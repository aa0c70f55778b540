using Mortival.Engine;
using static Mortival.Game.UiKit;

namespace Mortival.Game;

/// <summary>
/// The login scene "ZEPLogin": the camera and the night-street background, the login screen's interface (the
/// template "Login screen": the web-login panel, the name-and-password login and sign-up panels, the waiting
/// overlay, the failed view of the profile requests, and the components <see cref="ZEPLoginHandler"/>,
/// <see cref="WalletDeeplinks"/> and <see cref="WebViewController"/> bound to their buttons), the notice bar and the
/// sound manager.
/// </summary>
public static class LoginScene
{
    public const string Name = ZEPLoginHandler.SceneName;
    public const string Template = "Login screen";
    public const string CanvasName = "Login UI";
    public const int SortOrder = 10;

    /// <summary>Shown under the panels while no account was ever signed in on this machine.</summary>
    public const string FirstRunHint =
        "New here? SIGN UP with a name and a password, take free tokens in your account, then press PLAY.";

    /// <summary>The pictures the login screen shows as it opens (the background, the logo, the first panel): for a
    /// window to decode while it opens.</summary>
    public static IReadOnlyList<string> OpeningPictures { get; } =
    [
        BackgroundTemplate.Texture, UiSprites.Logo.Texture, UiSprites.Panel.Texture, UiSprites.Header.Texture,
        UiSprites.Blue.Normal.Texture, PanelSprites.Wallet.Texture, LoginSprites.Browser.Texture,
        UiSprites.Green.Normal.Texture, UiSprites.Gray.Normal.Texture,
    ];

    private static readonly Vec2 Center = new(0.5f, 0.5f);
    private static readonly Vec2 Top = new(0.5f, 1);
    private static readonly Vec2 Bottom = new(0.5f, 0);

    /// <summary>Registers the scene and its templates in <paramref name="world"/>.</summary>
    public static void Register(World world)
    {
        if (!world.HasTemplate(BackgroundTemplate.Name))
            BackgroundTemplate.Register(world);
        world.RegisterTemplate(Template, BuildInterface);
        world.RegisterScene(Name, Build);
    }

    private static void Build(World world)
    {
        SoundManager.AddTo(world);
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>().OrthographicSize = 5f;
        world.Add(camera);
        world.Add(world.Build(BackgroundTemplate.Name));
        world.Add(world.Build(Template));
        if (EngineContext.Current.Settings.GetString(ZEPHandler._username, "").Length == 0)
            world.Add(FirstRunHintBar());
        world.Add(NoticeBarTemplate.Build());
    }

    // A dark plate in the strip under the panels with the hint in gold; it lets every pointer through.
    private static SceneObject FirstRunHintBar()
    {
        var canvas = Canvas("First-run hint", SortOrder + 1);
        var plate = Rect(canvas, "Plate", Bottom, new Vec2(0, 26), new Vec2(1040, 40)).SceneObject.AddComponent<Image>();
        plate.Color = new Color(0.02f, 0.03f, 0.07f, 0.8f);
        plate.RaycastTarget = false;
        Label(plate.SceneObject, "Text", FirstRunHint, 23, Center, Vec2.Zero, new Vec2(1020, 36), color: Gold);
        return canvas;
    }

    private static SceneObject BuildInterface()
    {
        var canvas = Canvas(CanvasName, SortOrder);
        var shade = Fill(canvas, "Shade").SceneObject.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.03f, 0.07f, 0.45f);
        shade.RaycastTarget = false;
        Picture(canvas, "Logo", UiSprites.Logo, Top, new Vec2(0, -40), new Vec2(560, 131));

        var handler = new ZEPLoginHandler();
        var deeplinks = new WalletDeeplinks();
        var webView = new WebViewController { deeplink = deeplinks };

        var wallet = WalletPanel(canvas, handler, webView, deeplinks);
        var login = LoginPanel(canvas, handler);
        var signUp = SignUpPanel(canvas, handler);
        var waiting = Waiting(canvas);
        FailedView(canvas, deeplinks);

        handler.m_deeplinkCanvas = wallet;
        handler.m_loginCanvas = login;
        handler.m_signUpCanvas = signUp;
        handler.m_waitingCanvas = waiting;
        deeplinks.waitingCanvas = waiting;

        // Last, so the panels are set up when the handler switches them at its creation.
        var screen = new SceneObject("Login", canvas);
        screen.AddComponent(deeplinks);
        screen.AddComponent(webView);
        screen.AddComponent(handler);
        return canvas;
    }

    // The first panel: the two web logins, and the way to the name-and-password panels.
    private static ZEPDeepLinkLoginHadler WalletPanel(SceneObject canvas, ZEPLoginHandler handler, WebViewController webView, WalletDeeplinks deeplinks)
    {
        var (popup, root) = Popup<ZEPDeepLinkLoginHadler>(canvas, "Web login", modal: false);
        popup.deepLink = deeplinks;
        var panel = Panel(root, new Vec2(600, 470), "SIGN IN", new Vec2(0, -70));
        Label(panel, "Intro", "Sign in on the game server's page, or with your name and password.", 24, Top,
            new Vec2(0, -78), new Vec2(520, 60), color: TextDim).WordWrap = true;

        popup.m_okButton = Button(panel, "Wallet app", UiSprites.Blue, Center, new Vec2(30, 52), new Vec2(400, 88), "WALLET APP", 30);
        Picture(panel, "Wallet icon", PanelSprites.Wallet, Center, new Vec2(-214, 56), new Vec2(76, 76));
        popup.m_okButton.OnClick.AddListener(handler.OnDeeplinkLoginClicked);
        var web = Button(panel, "Web login", UiSprites.Blue, Center, new Vec2(30, -46), new Vec2(400, 88), "BROWSER", 30);
        Picture(panel, "Browser icon", LoginSprites.Browser, Center, new Vec2(-214, -42), new Vec2(76, 76));
        web.OnClick.AddListener(webView.ShowWebView);

        var login = Button(panel, "Log in here", UiSprites.Green, Bottom, new Vec2(-132, 40), new Vec2(240, 84), "LOG IN", 30);
        login.OnClick.AddListener(handler.OnLoginHereButtonClicked);
        var signUp = Button(panel, "Sign up here", UiSprites.Gray, Bottom, new Vec2(132, 40), new Vec2(240, 84), "SIGN UP", 30);
        signUp.OnClick.AddListener(handler.OnSignupHereButtonClicked);
        return popup;
    }

    private static ZEPLoginPanel LoginPanel(SceneObject canvas, ZEPLoginHandler handler)
    {
        var (popup, root) = Popup<ZEPLoginPanel>(canvas, "Login panel");
        var panel = Panel(root, new Vec2(620, 480), "LOG IN", new Vec2(0, -40));
        popup.m_userNameTextField = Field(panel, "User name", "User name", LoginSprites.User, new Vec2(0, 90), 32);
        popup.m_passwordTextField = Field(panel, "Password", "Password", LoginSprites.Lock, new Vec2(0, -4), 64);
        popup.m_okButton = Button(panel, "OK", UiSprites.Green, Bottom, new Vec2(0, 92), new Vec2(320, 92), "LOG IN", 34);
        popup.m_okButton.OnClick.AddListener(handler.OnLoginButtonClicked);
        SwitchLink(panel, "No account yet?", "SIGN UP", handler.OnSignupHereButtonClicked);
        popup.m_BtnClose = CloseButton(panel);
        return popup;
    }

    private static ZEPLoginPanel SignUpPanel(SceneObject canvas, ZEPLoginHandler handler)
    {
        var (popup, root) = Popup<ZEPLoginPanel>(canvas, "Sign-up panel");
        var panel = Panel(root, new Vec2(620, 560), "SIGN UP", new Vec2(0, -40));
        popup.m_userNameTextField = Field(panel, "User name", "User name", LoginSprites.User, new Vec2(0, 140), 32);
        popup.m_passwordTextField = Field(panel, "Password", "Password", LoginSprites.Lock, new Vec2(0, 50), 64);
        popup.m_passwordConfirmTextField = Field(panel, "Confirmation", "Password again", LoginSprites.Lock, new Vec2(0, -40), 64);
        popup.m_okButton = Button(panel, "OK", UiSprites.Green, Bottom, new Vec2(0, 92), new Vec2(320, 92), "SIGN UP", 34);
        popup.m_okButton.OnClick.AddListener(handler.OnSignupButtonClicked);
        SwitchLink(panel, "Have an account?", "LOG IN", handler.OnLoginHereButtonClicked);
        popup.m_BtnClose = CloseButton(panel);
        return popup;
    }

    // A framed text field with a mark on its left, a grey hint while empty, and the lit frame while focused.
    private static TextInput Field(SceneObject panel, string name, string hint, Sprite mark, Vec2 position, int maxLength)
    {
        var obj = Rect(panel, name, Center, position, new Vec2(480, 76)).SceneObject;
        var frame = Sliced(obj, LoginSprites.Input, LoginSprites.InputBorder);
        Picture(obj, "Mark", mark, new Vec2(0, 0.5f), new Vec2(16, 0), new Vec2(44, 44));
        // A long name or password is drawn a little smaller, then scrolls: the end being typed stays in view.
        var text = NameLabel(obj, "Text", "", 28, new Vec2(0, 0.5f), new Vec2(72, 1), new Vec2(390, 56), TextAlignment.Left);
        text.LeastScale = 0.75f;
        var placeholder = Label(obj, "Hint", hint, 28, new Vec2(0, 0.5f), new Vec2(72, 1), new Vec2(390, 56), TextAlignment.Left, TextDim);
        placeholder.Color = new Color(TextDim.R, TextDim.G, TextDim.B, 0.6f);
        // A notice about what was typed (a refused password) stays off the fields.
        obj.AddComponent<NoticeKeepClear>();
        var field = obj.AddComponent<TextInput>();
        field.TextLabel = text;
        field.Placeholder = placeholder;
        field.MaxLength = maxLength;
        var focus = obj.AddComponent<TextFieldFocus>();
        focus.m_field = field;
        focus.m_frame = frame;
        focus.m_normal = LoginSprites.Input;
        focus.m_focused = LoginSprites.InputFocused;
        return field;
    }

    // "No account yet?  SIGN UP" under a panel's OK: the way to the other panel.
    private static void SwitchLink(SceneObject panel, string question, string caption, Action go)
    {
        Label(panel, "Question", question, 24, Bottom, new Vec2(-145, 40), new Vec2(260, 40), TextAlignment.Right, TextDim);
        var link = Button(panel, "Switch", UiSprites.Gray, Bottom, new Vec2(95, 40), new Vec2(170, 56), caption, 24);
        link.OnClick.AddListener(go);
    }

    // Over everything while a request runs: it dims the screen, keeps pointers away and turns a spinner.
    private static SceneObject Waiting(SceneObject canvas)
    {
        var root = Fill(canvas, "Waiting").SceneObject;
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0.02f, 0.03f, 0.06f, 0.55f);
        var spinner = Picture(root, "Spinner", UiSprites.Spinner, Center, new Vec2(0, 20), new Vec2(110, 110));
        spinner.SceneObject.AddComponent<RotateObject>().m_Speed = -6f;
        Label(root, "Text", "Please wait...", 30, Center, new Vec2(0, -70), new Vec2(400, 50));
        root.SetActive(false);
        return root;
    }

    // The profile requests' failed view: the reason, a retry, and a way back to the login screen.
    private static void FailedView(SceneObject canvas, WalletDeeplinks deeplinks)
    {
        var root = Fill(canvas, "Profile failed").SceneObject;
        root.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.06f, 0.62f);
        var panel = Panel(root, new Vec2(640, 400), "SIGN-IN FAILED");
        Picture(panel, "Icon", UiSprites.IconWarning, Center, new Vec2(0, 80), new Vec2(96, 96));
        deeplinks.m_failedTitleText = Label(panel, "Title", WalletDeeplinks.FailedTitle, 26, Center, new Vec2(0, 6), new Vec2(560, 40));
        var reason = Label(panel, "Reason", "", 24, Center, new Vec2(0, -44), new Vec2(560, 60), color: TextDim);
        reason.WordWrap = true;
        deeplinks.m_failedReasonText = reason;
        deeplinks.m_retryButton = Button(panel, "Retry", UiSprites.Green, Bottom, new Vec2(-130, 36), new Vec2(240, 84), "RETRY", 32);
        deeplinks.m_failedCloseButton = Button(panel, "Back", UiSprites.Gray, Bottom, new Vec2(130, 36), new Vec2(240, 84), "BACK", 32);
        deeplinks.m_failedView = root;
        root.SetActive(false);
    }
}
