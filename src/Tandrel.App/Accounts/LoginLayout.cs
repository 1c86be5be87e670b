using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// The login controller's display: a green welcome header with the app's mark and name, and below it either
/// the login panel (e-mail, password, forgotten password, log in, switch to account creation) or the
/// account-creation panel (e-mail, password twice, create account, switch to login). Tab moves between the
/// fields and buttons; Enter in a field moves on to the next empty field or submits.
/// </summary>
public static class LoginLayout
{
    public const float HeroHeight = 232;
    public const float CardOverlap = 36;
    public const float FieldHeight = 48;
    private const float SwitchRowHeight = 48;

    /// <summary>Builds the canvas on the scene's controllers panel and the controller on its app object, wired to the adapter.</summary>
    public static (ControllerView view, LoginController controller) Build(AppScene scene, WPLogin? login, string forgotPasswordAddress)
    {
        var t = Theme.current;
        var view = scene.BuildControllerView("LoginCanvas", "Log In");
        // The welcome header replaces the plain title bar.
        view.titleLabel.gameObject.parent?.SetActive(false);
        view.content.Stretch();
        // header, card and switch link scroll when the window is too short for them
        var fit = ScrollingPage.Add(view.content);
        var page = fit.gameObject;

        BuildHero(page, t);
        var controller = new LoginController
        {
            canvasObject = view.canvas,
            login = login,
            app = scene.app,
            forgotPasswordAddress = forgotPasswordAddress,
        };

        // Login panel.
        var loginPanel = ScenePieces.Panel(page, "LoginPanel");
        var loginCard = FormCard(loginPanel, "LoginCard", "Welcome back", "Log in with the e-mail address and password of your account.");
        // shown when the automatic login could not reach the server: the stored login is kept for another go
        var tryAgain = Kit.Link(loginCard, "TryAgainButton",
            $"Could not connect.  <b><color={Hex(t.primary)}>Try again</color></b>", Alignment.Left, t.fontSizeBody, t.textSecondary);
        tryAgain.onClick.AddListener(controller.OnTryAgainClicked);
        tryAgain.gameObject.SetActive(false);
        controller.tryAgainObject = tryAgain.gameObject;
        controller.loginEmailField = Field(loginCard, "Email", "Email", "you@example.com", ContentType.EmailAddress);
        controller.loginPasswordField = Field(loginCard, "Password", "Password", "Your password", ContentType.Password);
        var forgot = Kit.Link(loginCard, "ForgotPassword", $"<b>Forgot password?</b>", Alignment.Right, t.fontSizeCaption, t.primary);
        forgot.onClick.AddListener(controller.OnForgotPasswordClicked);
        var logIn = PrimaryButton(loginCard, "LogInButton", "Log In");
        logIn.onClick.AddListener(controller.OnLogInClicked);
        var toRegister = Kit.Link(BottomRow(loginPanel, "SwitchRow"), "SwitchToRegister",
            $"New to Tandrel?  <b><color={Hex(t.primary)}>Create an account</color></b>", Alignment.Center, t.fontSizeBody, t.textSecondary);
        toRegister.onClick.AddListener(controller.OnSwitchToRegister);
        ChainFields(controller.OnLogInClicked, controller.loginEmailField, controller.loginPasswordField);

        // Account-creation panel.
        var registerPanel = ScenePieces.Panel(page, "RegisterPanel");
        var registerCard = FormCard(registerPanel, "RegisterCard", "Create your account", "Use your e-mail address and choose a password of at least 8 characters.");
        controller.registerEmailField = Field(registerCard, "Email", "Email", "you@example.com", ContentType.EmailAddress);
        controller.registerPasswordField = Field(registerCard, "Password", "Password", "Choose a password", ContentType.Password);
        controller.registerConfirmPasswordField = Field(registerCard, "ConfirmPassword", "Confirm password", "Repeat the password", ContentType.Password);
        var create = PrimaryButton(registerCard, "CreateAccountButton", "Create Account");
        create.onClick.AddListener(controller.OnRegisterClicked);
        var toLogin = Kit.Link(BottomRow(registerPanel, "SwitchRow"), "SwitchToLogin",
            $"Already have an account?  <b><color={Hex(t.primary)}>Log in</color></b>", Alignment.Center, t.fontSizeBody, t.textSecondary);
        toLogin.onClick.AddListener(controller.OnSwitchToLogin);
        ChainFields(controller.OnRegisterClicked, controller.registerEmailField, controller.registerPasswordField, controller.registerConfirmPasswordField);

        fit.cards = [loginCard, registerCard];
        fit.cardTop = HeroHeight - CardOverlap;
        fit.below = t.padding + SwitchRowHeight + t.padding;

        controller.loginObject = loginPanel;
        controller.registerObject = registerPanel;
        loginPanel.SetActive(false);
        registerPanel.SetActive(false);
        scene.appObject.AddComponent(controller);
        return (view, controller);
    }

    /// <summary>The green welcome header: the app's mark on a white disc, its name and a line about it.</summary>
    private static void BuildHero(UiObject parent, Theme t)
    {
        var hero = ScenePieces.TopStrip(parent, "Hero", HeroHeight);
        var fill = hero.AddComponent<Image>();
        fill.color = t.primary;
        fill.raycastTarget = false;

        Kit.GlyphDisc(hero, "Badge", 76, t.surface, "golf", 42, t.primary, new Vector2(0.5f, 1), new Vector2(0, -28), t.cardShadow, "Mark");

        var name = ScenePieces.Text(hero, "AppName", "Tandrel", 30, bold: true, color: t.onPrimary, alignment: Alignment.Center);
        ScenePieces.TopRow(name.gameObject, top: 114, height: 40);
        var tagline = ScenePieces.Text(hero, "Tagline", "Golfers and clubs, together", t.fontSizeBody,
            color: t.onPrimary.WithAlpha(210), alignment: Alignment.Center);
        ScenePieces.TopRow(tagline.gameObject, top: 156, height: 24);
    }


    /// <summary>The white card of a form, overlapping the bottom of the welcome header, with its heading.</summary>
    private static UiObject FormCard(UiObject panel, string name, string title, string subtitle)
    {
        var t = Theme.current;
        var card = Kit.PinnedCard(panel, name, HeroHeight - CardOverlap);
        var stack = card.GetComponent<VerticalLayoutGroup>()!;
        stack.padding = new Padding(20, 20, 20, 22);
        stack.spacing = t.spacing;
        ScenePieces.Text(card, "Title", title, t.fontSizeTitle + 2, bold: true);
        var sub = ScenePieces.Text(card, "Subtitle", subtitle, t.fontSizeCaption + 1, color: t.textSecondary, wrap: true);
        sub.overflow = TextOverflow.Overflow;
        return card;
    }

    /// <summary>A caption above a text input field; returns the field.</summary>
    private static InputField Field(UiObject card, string name, string caption, string placeholder, ContentType type)
    {
        return Kit.CaptionedField(card, name, caption, placeholder, type, 254, gap: 4);
    }

    private static Button PrimaryButton(UiObject card, string name, string text)
    {
        Kit.Gap(card, "Gap", 8);
        return Kit.Button(card, name, text);
    }

    /// <summary>A row pinned near the bottom of the panel.</summary>
    private static UiObject BottomRow(UiObject panel, string name)
    {
        var t = Theme.current;
        var row = ScenePieces.BottomStrip(panel, name, SwitchRowHeight);
        row.anchoredPosition = new Vector2(0, t.padding);
        row.offsetMin = new Vector2(t.padding, row.offsetMin.Y);
        row.offsetMax = new Vector2(-t.padding, row.offsetMax.Y);
        var stack = row.AddComponent<VerticalLayoutGroup>();
        stack.childAlignment = Alignment.Center;
        return row;
    }

    /// <summary>Enter in a field moves to the next empty field, or submits when every later field is filled.</summary>
    private static void ChainFields(Action submit, params InputField?[] fields)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            var rest = fields.Skip(i + 1).OfType<InputField>().ToArray();
            fields[i]?.onSubmit.AddListener(_ =>
            {
                var next = rest.FirstOrDefault(f => f.text.Length == 0);
                if (next != null) next.Select();
                else submit();
            });
        }
    }

    private static string Hex(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
}
