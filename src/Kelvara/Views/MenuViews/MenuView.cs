using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Storage;

namespace Kelvara.Views.MenuViews;

/// <summary>
/// The strip at the top of the screen (menu button, status line) and the full-screen menu that
/// unfolds from it, with a back stack of the screens visited.
/// </summary>
public sealed partial class MenuView : SuperView
{
    private readonly MainController _mainController;

    private readonly Stack<IMenuState?> _lastMenuStates = new();
    private IMenuState? _currentMenuState;

    public MenuView(
        MainController mainController,
        LoopController loopController,
        Metronome metronome,
        AudioRecorder audioRecorder,
        LoopStore loopStore,
        CalibrateController calibrateController,
        SessionRecorder sessionRecorder,
        SessionStore sessionStore,
        ShareExport shareExport,
        RenderHelper renderHelper,
        TextureHolder textures)
        : base(renderHelper, textures)
    {
        _mainController = mainController;
        LoopController = loopController;
        Metronome = metronome;
        AudioRecorder = audioRecorder;
        LoopStore = loopStore;
        CalibrateController = calibrateController;
        SessionRecorder = sessionRecorder;
        SessionStore = sessionStore;
        ShareExport = shareExport;
        HideMenuView();
        CurrentMenuState = null;
    }

    public LoopController LoopController { get; }
    public Metronome Metronome { get; }
    public AudioRecorder AudioRecorder { get; }
    public LoopStore LoopStore { get; }
    public CalibrateController CalibrateController { get; }
    public SessionRecorder SessionRecorder { get; }
    public SessionStore SessionStore { get; }
    public ShareExport ShareExport { get; }

    public string StatusMessage { get; set; } = "";
    public bool IsMenuExpanded { get; private set; }
    public float HiddenMenuHeight { get; set; }

    /// <summary>The screen shown while expanded; entering one remembers the last for the back button.</summary>
    public IMenuState? CurrentMenuState
    {
        get => _currentMenuState;
        set
        {
            _lastMenuStates.Push(_currentMenuState);
            _currentMenuState = value;
            StatusMessage = "";
        }
    }

    public void ExpandMenuView()
    {
        var screen = _renderHelper.Host.Platform.Screen;
        SetPosition(new Rect(0, 0, screen.Width, screen.Height));
        IsMenuExpanded = true;
        _lastMenuStates.Clear();
    }

    public void HideMenuView()
    {
        var screen = _renderHelper.Host.Platform.Screen;
        SetPosition(new Rect(0, 0, screen.Width, HiddenMenuHeight));
        IsMenuExpanded = false;
    }

    public void GoToPreviousState()
    {
        if (_lastMenuStates.Count == 0)
        {
            HideMenuView();
            return;
        }

        _currentMenuState = _lastMenuStates.Pop();
    }

    public void Render()
    {
        if (IsMenuExpanded && _currentMenuState is null)
        {
            HideMenuView();
        }

        var bar = new Rect(_renderRect.X, _renderRect.Y, _renderRect.Width, HiddenMenuHeight);
        if (IsMenuExpanded || IsResizing)
        {
            Gui.DrawTexture(_renderRect, _textures.MainBackground);
            _currentMenuState?.Render(this, _renderRect with { Y = _renderRect.Y + HiddenMenuHeight, Height = _renderRect.Height - HiddenMenuHeight }, _renderHelper, _textures);
        }

        Gui.DrawTexture(bar, _textures.HiddenMenu);
        var button = new Rect(bar.X, bar.Y, bar.Height, bar.Height);
        if (_renderHelper.RenderButton(button, IsMenuExpanded ? _textures.BackButton : _textures.MenuButton, _renderHelper.PaddingSize * 2).CurrentState == ButtonState.CLICKED)
        {
            if (IsMenuExpanded)
            {
                GoToPreviousState();
            }
        }

        var status = StatusMessage.Length > 0 ? StatusMessage : _renderHelper.Host.Platform.Audio.StatusMessage;
        var style = Gui.LabelStyle;
        Gui.LabelStyle = style with { WordWrap = true };
        Gui.Label(new Rect(bar.X + bar.Height, bar.Y, bar.Width - (2 * bar.Height), bar.Height), status);
        Gui.LabelStyle = style;
    }
}
