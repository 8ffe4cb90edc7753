using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Views.MenuViews.FeedbackDialog;
using Kelvara.Views.MenuViews.Manual;

namespace Kelvara.Views.MenuViews;

/// <summary>The first screen of the menu: "Save", "Load", "Settings", the social row (or the feedback question) and "Quit".</summary>
public sealed class MainMenuState : IMenuState
{
    public const string HELP_TEXT = "How to loop";

    public const string SOCIAL_CONFIRMATION = "Click again to go to Facebook";

    /// <summary>Seconds of a later run before the feedback question appears.</summary>
    public const double FEEDBACK_AFTER_SECONDS = 300;

    /// <summary>
    /// Three menu items, two rows for the feedback question, then help and "Quit". Another menu
    /// item needs a higher count, or the question would overlap the help row.
    /// </summary>
    private const int ROWS = 7;

    /// <summary>
    /// Factories rather than instances, so each click opens a screen with fresh state.
    /// </summary>
    private static readonly (string Text, Func<IMenuState> Create)[] _menuItems =
    [
        ("Save", static () => new SaveLoopMenuState()),
        ("Load", static () => new LoadLoopMenuState()),
        ("Settings", static () => new CalibrateSettingsMenuState()),
    ];

    private bool _facebookDialog;

    public MainMenuState(MenuView menuView)
    {
        // Checked only here: passing the time limit while this screen is open shows nothing until
        // a new instance is made.
        if (ShouldShowFeedbackDialog(menuView.AppPlatform))
        {
            CurrentFeedbackDialog = new DefaultFeedbackDialog();
        }
    }

    /// <summary>The feedback step shown in place of the social row, or none.</summary>
    public IFeedbackDialog? CurrentFeedbackDialog { get; set; }

    /// <summary>Not in the first run, not once answered, and only after the application has run a while.</summary>
    public static bool ShouldShowFeedbackDialog(AppPlatform platform)
        => !Constants.IS_FIRST_USAGE
            && platform.Preferences.GetInt(Constants.PREFERENCES_GAVE_FEEDBACK) != 1
            && platform.Clock.Time >= FEEDBACK_AFTER_SECONDS;

    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var row = renderRect with { Height = renderRect.Height / ROWS };
        for (var i = 0; i < _menuItems.Length; i++)
        {
            if (i % 2 == 0)
            {
                renderHelper.RenderPaddedTexture(row, textures.BlueTransparentPixel, 0);
            }

            if (renderHelper.RenderButton(row, _menuItems[i].Text).CurrentState == ButtonState.CLICKED)
            {
                menuView.CurrentMenuState = _menuItems[i].Create();
            }

            row = row with { Y = row.Y + row.Height };
        }

        if (CurrentFeedbackDialog is { } dialog)
        {
            var slot = RenderHelper.GetPaddedRect(row with { Height = row.Height * 2 }, 2 * renderHelper.PaddingSize);
            renderHelper.RenderPaddedTexture(slot, textures.BlueTransparentPixel, 0);
            dialog.Render(slot, this, renderHelper, textures.FeedbackDialogButtonEmpty, textures.FeedbackDialogButtonFilled);
        }
        else
        {
            if (_menuItems.Length % 2 == 0)
            {
                renderHelper.RenderPaddedTexture(row, textures.BlueTransparentPixel, 0);
            }

            RenderSocialRow(menuView, row, renderHelper, textures);
        }

        // The row above "Quit" is free whether the feedback question takes one row or two; "Quit"
        // keeps clear of the panel's rounded bottom edge.
        var bottom = renderRect.YMax - (2 * renderHelper.PaddingSize);
        var help = row with { Y = bottom - (2 * row.Height) };
        if (renderHelper.RenderButton(help, HELP_TEXT).CurrentState == ButtonState.CLICKED)
        {
            menuView.CurrentMenuState = new ManualGettingStartedPart2MenuState();
        }

        var quit = row with { Y = bottom - row.Height };
        renderHelper.RenderPaddedTexture(quit, textures.BlueTransparentPixel, 0);
        if (renderHelper.RenderButton(quit, "Quit").CurrentState == ButtonState.CLICKED)
        {
            menuView.ShowQuitDialog();
        }
    }

    /// <summary>The first tap only asks; the second opens the page.</summary>
    private void RenderSocialRow(MenuView menuView, Rect row, RenderHelper renderHelper, TextureHolder textures)
    {
        var logo = new Rect(row.X + ((row.Width - row.Height) * 0.5f), row.Y, row.Height, row.Height);
        renderHelper.RenderPaddedTexture(logo, textures.FacebookLogo, 2 * renderHelper.PaddingSize);
        if (_facebookDialog)
        {
            renderHelper.RenderPaddedTexture(row, textures.BlackTransparentPixel, 0);
            renderHelper.Gui.Label(row, SOCIAL_CONFIRMATION);
        }

        // The whole row takes the click, not just the logo.
        if (renderHelper.RenderButton(row, "").CurrentState != ButtonState.CLICKED)
        {
            return;
        }

        if (_facebookDialog)
        {
            menuView.OpenSocialPage();
        }

        // Flips after either click: the first arms the question, the second disarms it once the
        // page is requested.
        _facebookDialog = !_facebookDialog;
    }
}
