using Kelvara.Audio;
using Kelvara.Core.Midi;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Storage;
using Kelvara.Views;
using Kelvara.Views.MenuViews;
using Kelvara.Views.TrackViews;

namespace Kelvara.Core;

/// <summary>
/// The spine of the application: binds the components at start-up, wires the views, lays out the
/// screen, runs the frame tick (input bookkeeping, screen-size watch) and the GUI pass, and drives
/// the recording workflow, the touch list, the tutorial hints and the quit dialog.
/// </summary>
public sealed partial class MainController(Metronome metronomeInstantiator, Track trackInstantiator) : HostComponent
{
    /// <summary>The finger id of the mouse pointer when it is tracked as a touch.</summary>
    public const int MOUSEFINGERID = 11;

    private const float DRAGGED_OVER_BAR_ALPHA = 0.3f;

    private const double DOUBLE_CLICK_MILLISECONDS = 300;

    private ShareExport? _shareExport;
    private SessionRecorder? _sessionRecorder;
    private SessionStore? _sessionStore;
    private int _knownScreenHeight;
    private int _knownScreenWidth;
    private DateTime _lastMouseClick = DateTime.MinValue;
    private bool _isDragging;
    private Track? _draggingTrack;
    private Rect _draggingTrackRect = Rect.Zero;
    private int _draggingFingerId = -1;
    private Track? _mergingTrackTarget;
    private Track? _mergingTrackDropped;
    private MenuView? _menuView;
    private PositionIndicatorView? _positionIndicatorView;
    private BottomControlsView? _bottomControlsView;
    private Track? _overdubRecordingTrack;
    private RenderHelper? _renderHelper;
    private TextureHolder? _textures;
    private AudioRecorder? _audioRecorder;
    private LoopController? _loopController;
    private CalibrateController? _calibrateController;
    private LoopStore? _loopStore;
    private Metronome? _metronome;
    private bool _showQuitDialog;

    public ReverbHelper? ReverbHelper { get; private set; }

    /// <summary>Template of the metronome component.</summary>
    public Metronome MetronomeInstantiator { get; } = metronomeInstantiator;

    /// <summary>Template of a track component.</summary>
    public Track TrackInstantiator { get; } = trackInstantiator;

    public RenderHelper RenderHelper => Bound(_renderHelper);
    public TextureHolder Textures => Bound(_textures);
    public AudioRecorder AudioRecorder => Bound(_audioRecorder);
    public LoopController LoopController => Bound(_loopController);
    public CalibrateController CalibrateController => Bound(_calibrateController);
    public LoopStore LoopStore => Bound(_loopStore);
    public SessionRecorder SessionRecorder => Bound(_sessionRecorder);
    public SessionStore SessionStore => Bound(_sessionStore);
    public Metronome Metronome => Bound(_metronome);
    public ShareExport ShareExport => Bound(_shareExport);
    public MenuView MenuView => Bound(_menuView);
    public PositionIndicatorView PositionIndicatorView => Bound(_positionIndicatorView);
    public BottomControlsView BottomControlsView => Bound(_bottomControlsView);
    public bool IsShowingQuitDialog => _showQuitDialog;

    /// <summary>Some track view waits for, runs or finishes a recording.</summary>
    public bool HasRecordingStates
    {
        get
        {
            // Asked several times in every GUI pass: a plain loop, so an idle pass allocates nothing.
            foreach (var view in LoopController.GetTracks().Values)
            {
                if (view is not null && IsRecordingState(view.CurrentTrackState))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>False only with every loop track empty and the metronome muted: a recording is then free-length.</summary>
    public bool IsOverdubbing => !(LoopController.IsEmpty && Metronome.IsMuted);

    public bool IsFirstTimeAppIsOpened() => Platform.Preferences.GetInt(Constants.PREFERENCES_FIRST_USAGE) == 0;

    public Track GetNewTrack() => TrackInstantiator.Clone(Host);

    public CalibrateController GetCalibrateController() => CalibrateController;

    public override void StartPhase1()
    {
        Constants.IS_FIRST_USAGE = IsFirstTimeAppIsOpened();
        if (Constants.IS_FIRST_USAGE)
        {
            var preferences = Platform.Preferences;
            preferences.SetInt(Constants.PREFERENCES_FIRST_USAGE, (int)(Platform.Clock.LocalNow - DateTime.MinValue).TotalDays);
            preferences.SetInt(Metronome.PREFERENCES_BEAT_INDEX, 0);
            preferences.SetInt(Metronome.PREFERENCES_ACCENT_INDEX, 1);
        }

        _renderHelper = Host.Get<RenderHelper>();
        _textures = Host.Get<TextureHolder>();
        _audioRecorder = Host.Get<AudioRecorder>();
        _loopController = Host.Get<LoopController>();
        _sessionRecorder = Host.Get<SessionRecorder>();
        _calibrateController = Host.Get<CalibrateController>();
        _loopStore = Host.Get<LoopStore>();
        _sessionStore = Host.Get<SessionStore>();
        _midi = new MidiControl(Platform.Preferences, Platform.Log);
        _audioDeviceSettings = new AudioDeviceSettings(Platform);
    }

    public override void StartPhase2()
    {
        ReverbHelper = new ReverbHelper(Platform.Preferences);
        _shareExport = new ShareExport(Platform.Services, Platform.Log);

        _metronome = MetronomeInstantiator.Clone(Host);
        _metronome.AudioStartOverEvent = LoopWrapAround;

        AudioRecorder.Contructor(this);
        SessionRecorder.Constructor(this, AudioRecorder);
        LoopController.Constructor(this, _metronome);
        CalibrateController.Constructor(this, AudioRecorder);
        SessionStore.Constructor(this);

        var tracks = LoopController.GetTracks();
        foreach (var track in tracks.Keys.ToArray())
        {
            tracks[track] = new TrackView(this, RenderHelper, Textures);
        }

        _menuView = new MenuView(this, LoopController, _metronome, AudioRecorder, LoopStore, CalibrateController, SessionRecorder, SessionStore, _shareExport, RenderHelper, Textures);
        _positionIndicatorView = new PositionIndicatorView(LoopController, AudioRecorder, RenderHelper, Textures) { IsShowingSettings = false };
        _bottomControlsView = new BottomControlsView(this, LoopController, _metronome, RenderHelper, Textures);

        Platform.Screen.KeepAwake();
        InputTouch.SetScreenHeight(Platform.Screen.Height);
        ResizeMainRectsOnScreenSizeChange();
        ResizeMainRectsOnViewSizeChange();
        OpenCalibrationIfNeverCalibrated();
        UpdateTutorialMessages();
    }

    public override void FrameTick()
    {
        HandleKeys();
        HandleMidi();
        UpdateTouches();
        AddWheel();
        AddMouseAsTouch();
        UpdateSliderButtons();
        OfferCalibrationOnceDevicesExist();
        FollowAudioDevices();

        // A desktop window changes its width as well as its height.
        var (width, height) = (Platform.Screen.Width, Platform.Screen.Height);
        if (height != _knownScreenHeight || width != _knownScreenWidth)
        {
            _knownScreenHeight = height;
            _knownScreenWidth = width;
            InputTouch.SetScreenHeight(height);
            ResizeMainRectsOnScreenSizeChange();

            // The screen-size layout knows neither the metronome row nor a selected track.
            ResizeMainRectsOnViewSizeChange();
        }
        else if (BottomControlsView.IsHeightDue)
        {
            // The bar's second row comes and goes with the metronome and the loop's audio, however they changed.
            ResizeMainRectsOnViewSizeChange();
        }
    }

    public override void GuiPass()
    {
        var gui = Platform.Gui;
        var renderHelper = RenderHelper;
        var fontSize = (int)(renderHelper.PaddingSize * 5);
        gui.LabelStyle = gui.LabelStyle with { FontSize = fontSize, Alignment = TextAnchor.MiddleCenter };
        gui.TextFieldStyle = gui.TextFieldStyle with { FontSize = fontSize, Alignment = TextAnchor.MiddleLeft };

        var screen = new Rect(0, 0, Platform.Screen.Width, Platform.Screen.Height);
        gui.DrawTexture(screen, Textures.MainBackground);
        if (_showQuitDialog)
        {
            // The dialog takes every click; a drag under it could never see its finger lift.
            EndDraggingTrackView();
            renderHelper.AreButtonsDisabled = true;
        }

        if (!(MenuView.IsMenuExpanded && !MenuView.IsResizing))
        {
            RenderMainScreen();
        }

        MenuView.Render();
        if (_showQuitDialog)
        {
            renderHelper.AreButtonsDisabled = false;
            RenderQuitDialog(screen);
        }

        renderHelper.CurrentTouches.RemoveAll(static t => t.ToRemove);
        DropReservationsOfGoneFingers();
    }

    /// <summary>Lays the screen out for its size: the menu strip, six tracks, the position bar and the bottom bar.</summary>
    public void ResizeMainRectsOnScreenSizeChange()
    {
        var width = Platform.Screen.Width;
        var height = Platform.Screen.Height;
        var padding = RenderHelper.TrackTopBottomPadding;
        var views = LoopController.GetTracks().Values;
        var n = views.Count;
        RenderHelper.FitToScreen(Platform.Screen);

        MenuView.HiddenMenuHeight = height / 10;
        var hiddenMenuHeight = MenuView.HiddenMenuHeight;

        // The menu is placed only when it opens or closes; a resized window must take it along.
        MenuView.SetPosition(new Rect(0, 0, width, MenuView.IsMenuExpanded ? height : hiddenMenuHeight));
        var positionIndicatorHeight = hiddenMenuHeight / 5;
        var bottomHeight = (int)(hiddenMenuHeight * 1.25f);
        var trackHeight = ((height - hiddenMenuHeight - positionIndicatorHeight - bottomHeight - padding) / n) - padding;

        var y = hiddenMenuHeight;
        foreach (var view in views)
        {
            y += padding;
            view?.SetPosition(new Rect(0, y, width, trackHeight));
            y += trackHeight;
        }

        PositionIndicatorView.SetPosition(new Rect(0, height - bottomHeight - positionIndicatorHeight, width, positionIndicatorHeight));
        BottomControlsView.SetSingleControlViewHeight(bottomHeight);
        BottomControlsView.SetPosition(new Rect(0, height - bottomHeight, width, bottomHeight));
    }

    /// <summary>Lays the screen out again after a change of view sizes (metronome row, a selected track).</summary>
    public void ResizeMainRectsOnViewSizeChange()
    {
        BottomControlsView.UpdateRenderingMetronome();
        var width = Platform.Screen.Width;
        var height = Platform.Screen.Height;
        var padding = RenderHelper.TrackTopBottomPadding;
        var views = LoopController.GetTracks().Values;
        var n = views.Count;
        var selected = views.SingleOrDefault(static v => v?.CurrentTrackState is SelectedTrackState);

        var positionIndicatorHeight = PositionIndicatorView.TargetRect.Height;
        var bottomHeight = BottomControlsView.TargetRect.Height;
        var available = height - MenuView.HiddenMenuHeight - positionIndicatorHeight - bottomHeight - (padding * (n + 1));
        var selectedHeight = available / (n + 1) * 2;
        var otherHeight = selected is null ? available / n : (available - selectedHeight) / (n - 1);

        var y = MenuView.HiddenMenuHeight + padding;
        foreach (var view in views)
        {
            var viewHeight = view == selected ? selectedHeight : otherHeight;
            view?.SetPosition(new Rect(0, y, width, viewHeight));
            y += viewHeight + padding;
        }

        PositionIndicatorView.SetPosition(new Rect(0, height - bottomHeight - positionIndicatorHeight, width, positionIndicatorHeight));
        BottomControlsView.SetPosition(new Rect(0, height - bottomHeight, width, bottomHeight));
    }

    private void RenderMainScreen()
    {
        var renderHelper = RenderHelper;
        var loopController = LoopController;
        var lifted = false;
        if (_draggingTrack is { } dragged && ViewOf(dragged) is { } draggedView)
        {
            // The drag follows the finger that picked the track up; a finger that vanished or was
            // cancelled ends it without a drop, before any drop target sees a touch.
            if (FindTouch(_draggingFingerId) is not { IsCanceled: false } finger)
            {
                EndDraggingTrackView();
            }
            else
            {
                var wasDragging = _isDragging;
                _isDragging = !draggedView.RawRect.Contains(finger.Position);
                if (wasDragging && !_isDragging)
                {
                    RestoreMergeDropViews();
                }
                else if (!wasDragging && _isDragging)
                {
                    SetupMergeDropViews();
                }

                lifted = UpdateDraggingTrackView(finger);
            }
        }

        foreach (var (track, view) in loopController.GetTracks())
        {
            // Away from its strip the dragged track lands only on drop targets: lifted over a strip
            // that records or asks a merge question, it must not tap it.
            var shielded = _isDragging && view?.CurrentTrackState is not (MergeTrackState or EmptyMergeTrackState);
            if (shielded)
            {
                renderHelper.ReservedTouchFingerIds.Add(_draggingFingerId);
            }

            view?.Render(loopController, track);
            if (shielded)
            {
                renderHelper.ReservedTouchFingerIds.Remove(_draggingFingerId);
            }
        }

        PositionIndicatorView.Render();

        // Restored rather than cleared: the quit dialog may have disabled the buttons too.
        var wereDisabled = renderHelper.AreButtonsDisabled;
        renderHelper.AreButtonsDisabled |= HasRecordingStates;
        BottomControlsView.Render();
        renderHelper.AreButtonsDisabled = wereDisabled;

        if (_draggingTrack is { } draggedTrack)
        {
            if (_isDragging)
            {
                // Over the bottom bar the waveform goes faint, so the removal labels under it read.
                var gui = Platform.Gui;
                var tint = gui.Color;
                if (_draggingTrackRect.Center.Y > BottomControlsView.TargetRect.Y)
                {
                    gui.Color = tint with { A = tint.A * DRAGGED_OVER_BAR_ALPHA };
                }

                gui.DrawTexture(_draggingTrackRect, draggedTrack.GetWaveFormTexture((int)_draggingTrackRect.Width, (int)_draggingTrackRect.Height));
                gui.Color = tint;
            }

            if (lifted)
            {
                EndDraggingTrackView();
            }
        }
    }

    private static bool IsRecordingState(ITrackState state) => state is RecordingTrackState or WaitingToRecordTrackState or StoppingRecordingTrackState;

    private TrackView? ViewOf(Track track) => LoopController.GetTracks().GetValueOrDefault(track);

    private void SetTrackState(Track track, ITrackState state)
    {
        if (ViewOf(track) is { } view)
        {
            view.CurrentTrackState = state;
        }
    }

    private static T Bound<T>(T? component)
        where T : class
        => component ?? throw new InvalidOperationException($"{typeof(T).Name} is not bound yet");
}
