/*
 * Connects input, loop playback, recording and drawing through the state object that each track's
 * view holds. StartPhase1 fetches the components; StartPhase2 links them and builds the views.
 * FrameTick then refreshes the shared touch list, which GuiPass reads while drawing and purges of
 * lifted touches at its end. An overdub request only registers its track, and the metronome's wrap
 * event starts and stops the recorder at bar starts. A drag holds its track in fields until the
 * finger lifts, while a merge question keeps its own pair of tracks until it is answered.
 */
using System.Collections;
using System.Numerics;
using Kelvara.Audio;
using Kelvara.Platform;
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
public sealed class MainController(Metronome metronomeInstantiator, Track trackInstantiator) : HostComponent
{
    /// <summary>The finger id of the mouse pointer when it is tracked as a touch.</summary>
    public const int MOUSEFINGERID = 11;

    /// <summary>
    /// Two presses closer together than this give the second one a TapCount of 2.
    /// </summary>
    private const double DOUBLE_CLICK_MILLISECONDS = 300;

    private ShareExport? _shareExport;
    private SessionRecorder? _sessionRecorder;
    private SessionStore? _sessionStore;
    /// <summary>
    /// Starts at 0, so the first FrameTick sees a changed height and lays the screen out.
    /// </summary>
    private int _knownScreenHeight;
    private DateTime _lastMouseClick = DateTime.MinValue;
    /// <summary>
    /// True while the finger is outside the dragged track's own row. Crossing the row's edge sets
    /// up the drop targets or takes them away.
    /// </summary>
    private bool _isDragging;
    private Track? _draggingTrack;
    private Rect _draggingTrackRect = Rect.Zero;
    /// <summary>
    /// The two tracks of an open merge question. They are kept apart from the dragged track, which
    /// is forgotten on lift, so the answer may come later.
    /// </summary>
    private Track? _mergingTrackTarget;
    private Track? _mergingTrackDropped;
    private MenuView? _menuView;
    private PositionIndicatorView? _positionIndicatorView;
    private BottomControlsView? _bottomControlsView;
    /// <summary>
    /// While this is set, a bar start that ends the loop starts or stops this track's recording
    /// instead of just resetting the bar count.
    /// </summary>
    private Track? _overdubRecordingTrack;
    private RenderHelper? _renderHelper;
    private TextureHolder? _textures;
    private AudioRecorder? _audioRecorder;
    private LoopController? _loopController;
    private CalibrateController? _calibrateController;
    private LoopStore? _loopStore;
    private Metronome? _metronome;
    private bool _showQuitDialog;

    /// <summary>
    /// Null until StartPhase2; unlike the component properties below, it does not throw when read
    /// too early.
    /// </summary>
    public ReverbHelper? ReverbHelper { get; private set; }

    /// <summary>Template of the metronome component.</summary>
    public Metronome MetronomeInstantiator { get; } = metronomeInstantiator;

    /// <summary>Template of a track component.</summary>
    public Track TrackInstantiator { get; } = trackInstantiator;

    /// <summary>
    /// The components fetched from the host can be read after StartPhase1; Metronome, ShareExport
    /// and the three views only once StartPhase2 has created them.
    /// </summary>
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
                // Waiting counts as well, so a second request is refused even before the first
                // recording has begun.
                if (view?.CurrentTrackState is RecordingTrackState or WaitingToRecordTrackState or StoppingRecordingTrackState)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>False only with every loop track empty and the metronome muted: a recording is then free-length.</summary>
    public bool IsOverdubbing => !(LoopController.IsEmpty && Metronome.IsMuted);

    /// <summary>
    /// A stored 0 counts as first use. StartPhase1 then writes a day number, so later calls return
    /// false.
    /// </summary>
    public bool IsFirstTimeAppIsOpened() => Platform.Preferences.GetInt(Constants.PREFERENCES_FIRST_USAGE) == 0;

    public Track GetNewTrack() => TrackInstantiator.Clone(Host);

    public CalibrateController GetCalibrateController() => CalibrateController;

    public override void StartPhase1()
    {
        // Kept in a field because the marker written below changes what the method returns.
        Constants.IS_FIRST_USAGE = IsFirstTimeAppIsOpened();
        if (Constants.IS_FIRST_USAGE)
        {
            var preferences = Platform.Preferences;
            // Whole days since DateTime.MinValue: far above 0, so the marker reads as used, and
            // small enough for an int.
            preferences.SetInt(Constants.PREFERENCES_FIRST_USAGE, (int)(Platform.Clock.LocalNow - DateTime.MinValue).TotalDays);
            preferences.SetInt(Metronome.PREFERENCES_BEAT_INDEX, 0);
            preferences.SetInt(Metronome.PREFERENCES_ACCENT_INDEX, 1);
        }

        // This phase only looks the components up. StartPhase2 calls into them and needs these
        // fields filled.
        _renderHelper = Host.Get<RenderHelper>();
        _textures = Host.Get<TextureHolder>();
        _audioRecorder = Host.Get<AudioRecorder>();
        _loopController = Host.Get<LoopController>();
        _sessionRecorder = Host.Get<SessionRecorder>();
        _calibrateController = Host.Get<CalibrateController>();
        _loopStore = Host.Get<LoopStore>();
        _sessionStore = Host.Get<SessionStore>();
    }

    public override void StartPhase2()
    {
        ReverbHelper = new ReverbHelper(Platform.Preferences);
        _shareExport = new ShareExport();

        _metronome = MetronomeInstantiator.Clone(Host);
        // The handler reads the Metronome property, so the clone is stored in its field first.
        _metronome.AudioStartOverEvent = LoopWrapAround;

        AudioRecorder.Contructor(this);
        SessionRecorder.Constructor(this, AudioRecorder);
        LoopController.Constructor(this, _metronome);
        CalibrateController.Constructor(this, AudioRecorder);
        SessionStore.Constructor(this);

        var tracks = LoopController.GetTracks();
        // The keys are copied first, so the walk does not depend on the dictionary whose values
        // the loop replaces.
        foreach (var track in tracks.Keys.ToArray())
        {
            tracks[track] = new TrackView(this, RenderHelper, Textures);
        }

        // The views take the metronome and the linked components in their constructors, so they
        // are built after both.
        _menuView = new MenuView(this, LoopController, _metronome, AudioRecorder, LoopStore, CalibrateController, SessionRecorder, SessionStore, _shareExport, RenderHelper, Textures);
        _positionIndicatorView = new PositionIndicatorView(LoopController, AudioRecorder, RenderHelper, Textures) { IsShowingSettings = false };
        _bottomControlsView = new BottomControlsView(this, LoopController, _metronome, RenderHelper, Textures);

        Platform.Screen.KeepAwake();
        InputTouch.SetScreenHeight(Platform.Screen.Height);
        // The order matters: the first call sets the heights of the menu strip, the position bar
        // and the bottom bar, and the second reads them back to share out what is left among the
        // tracks.
        ResizeMainRectsOnScreenSizeChange();
        ResizeMainRectsOnViewSizeChange();
        UpdateTutorialMessages();
    }

    public override void FrameTick()
    {
        if (Platform.Input.BackKeyWentDown)
        {
            _showQuitDialog = true;
        }

        // Fingers and mouse get this frame's movement first, because the knob then reads the
        // DeltaPosition of the touch that holds it.
        UpdateTouches();
        AddMouseAsTouch();
        UpdateSliderButtons();

        var height = Platform.Screen.Height;
        if (height != _knownScreenHeight)
        {
            _knownScreenHeight = height;
            // NullTouch takes its position from the screen height, so it is moved along with the
            // layout.
            InputTouch.SetScreenHeight(height);
            ResizeMainRectsOnScreenSizeChange();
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
            // Locks the main screen and the menu while they are drawn, so a press cannot reach
            // them through the dialog. The lock is lifted just before the dialog draws its own two
            // buttons.
            renderHelper.AreButtonsDisabled = true;
        }

        // The main screen is skipped only while the menu is expanded and at rest; during resizing
        // both are drawn.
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

        // Lifted touches stay until everything has been drawn, so that a button can still see the
        // CLICKED state. Kept any longer, the same lift would count as a click again in the next
        // pass.
        renderHelper.CurrentTouches.RemoveAll(static t => t.ToRemove);
    }

    /// <summary>Lays the screen out for its size: the menu strip, six tracks, the position bar and the bottom bar.</summary>
    public void ResizeMainRectsOnScreenSizeChange()
    {
        var width = Platform.Screen.Width;
        var height = Platform.Screen.Height;
        var padding = RenderHelper.TrackTopBottomPadding;
        var views = LoopController.GetTracks().Values;
        var n = views.Count;

        MenuView.HiddenMenuHeight = height / 10;
        var hiddenMenuHeight = MenuView.HiddenMenuHeight;
        var positionIndicatorHeight = hiddenMenuHeight / 5;
        var bottomHeight = (int)(hiddenMenuHeight * 1.25f);
        // Each row has one padding above it, and one more lies below the last. With height 1000,
        // padding 5 and six tracks, the strip takes 100, the bar 20 and the bottom 125, leaving
        // 750 / 6 - 5 = 120 per row; the last row ends at 850, and the position bar begins at 855.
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
        // Comes before the bottom bar's height is read below, so that a height changed by this
        // call already counts in this layout.
        BottomControlsView.UpdateRenderingMetronome();
        var width = Platform.Screen.Width;
        var height = Platform.Screen.Height;
        var padding = RenderHelper.TrackTopBottomPadding;
        var views = LoopController.GetTracks().Values;
        var n = views.Count;
        // At most one track may be selected: SingleOrDefault throws if it finds two.
        var selected = views.SingleOrDefault(static v => v?.CurrentTrackState is SelectedTrackState);

        var positionIndicatorHeight = PositionIndicatorView.TargetRect.Height;
        var bottomHeight = BottomControlsView.TargetRect.Height;
        var available = height - MenuView.HiddenMenuHeight - positionIndicatorHeight - bottomHeight - (padding * (n + 1));
        // The selected row gets two of n + 1 equal shares, the others one each. With 700 available
        // and six tracks that is 700 / 7 * 2 = 200 for the selected one and (700 - 200) / 5 = 100
        // for the rest; with none selected each gets 700 / 6.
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

    /// <summary>Refreshes the tracked touches from the platform's touches.</summary>
    public void UpdateTouches()
    {
        var height = Platform.Screen.Height;
        var touches = RenderHelper.CurrentTouches;
        foreach (var platformTouch in Platform.Input.Touches)
        {
            // Matching by id keeps one object per finger from press to lift, so a flag such as
            // Processed carries over from frame to frame.
            var tracked = touches.Find(t => t.Id == platformTouch.FingerId);
            if (tracked is not null)
            {
                tracked.Update(platformTouch, height);
            }
            else
            {
                // A new touch is not updated in the frame it appears in, so its movement is zero.
                touches.Add(new InputTouch(platformTouch, height));
            }
        }
    }

    /// <summary>Feeds the mouse's primary button in as the touch with id 11.</summary>
    public void AddMouseAsTouch()
    {
        var input = Platform.Input;
        var height = Platform.Screen.Height;
        var touches = RenderHelper.CurrentTouches;
        if (input.MouseButtonWentUp)
        {
            // A release whose press was not tracked finds no touch and is ignored.
            touches.Find(static t => t.Id == MOUSEFINGERID)?.Update(TouchPhase.Ended, input.MousePosition, height);
        }
        else if (input.MouseButtonWentDown)
        {
            var touch = new InputTouch(MOUSEFINGERID, input.MousePosition, height);
            var now = Platform.Clock.LocalNow;
            // Measured from press to press. Presses at 0, 200 and 400 ms give both the second and
            // the third a TapCount of 2; the count does not go on to 3.
            if ((now - _lastMouseClick).TotalMilliseconds < DOUBLE_CLICK_MILLISECONDS)
            {
                touch.TapCount = 2;
            }

            touches.Add(touch);
            _lastMouseClick = now;
        }
        else if (input.MouseButtonHeld)
        {
            touches.Find(static t => t.Id == MOUSEFINGERID)?.Update(TouchPhase.Moved, input.MousePosition, height);
        }
    }

    /// <summary>Turns the knob that a finger holds by the finger's movement.</summary>
    public void UpdateSliderButtons()
    {
        var renderHelper = RenderHelper;
        var slider = renderHelper.ChangingSliderButton;
        if (slider is null)
        {
            return;
        }

        var touch = renderHelper.CurrentTouches.Find(t => t.Id == slider.FingerId);
        if (touch is null)
        {
            return;
        }

        // Moving right or up gives a positive change, since y grows downwards: 3 to the right and
        // 4 up is 3 - (-4) = 7.
        var delta = touch.DeltaPosition.X - touch.DeltaPosition.Y;
        // A continuous knob counts as changed in every frame it is held, even when the finger
        // rests.
        if (delta != 0 || slider.IsContinuesSliderButton)
        {
            slider.DidValueChange = true;
        }

        slider.AddValue(delta);
        touch.Processed = true;

        // A cancelled finger lets go as a lifted one does.
        if (touch.CurrentState == ButtonState.CLICKED || touch.ToRemove)
        {
            // Only a continuous knob is reset on release; the others keep the value they were
            // turned to.
            if (slider.IsContinuesSliderButton)
            {
                slider.ResetValue();
            }

            slider.FingerId = -1;
            renderHelper.ChangingSliderButton = null;
        }
    }

    /// <summary>
    /// Refused while another track waits or records, while the loop is not playing, and during a
    /// session recording or its countdown. An overdub only registers the track here, and
    /// LoopWrapAround starts the recorder at the next bar start that ends the loop; a free
    /// recording starts at once with an offset of 0.
    /// </summary>
    public void StartRecording(Track track)
    {
        if (HasRecordingStates || !LoopController.IsPlaying() || SessionRecorder.IsRecordingSession || SessionRecorder.SecondsUntillRecording > 0)
        {
            return;
        }

        if (IsOverdubbing)
        {
            _overdubRecordingTrack = track;
            SetTrackState(track, new WaitingToRecordTrackState());
            ResizeMainRectsOnViewSizeChange();
        }
        else
        {
            AudioRecorder.StartRecording(0, RecordingState.TRACK, enableLiveWaveform: true, rawRecording: false);
            SetTrackState(track, new RecordingTrackState(AudioRecorder));
        }
    }

    /// <summary>Ends a free recording: the clip is trimmed next, and the tempo follows its length.</summary>
    public void FinishNormalRecording(Track track)
    {
        // Read once, so that the recorder and the track work with the same pitch.
        var pitch = LoopController.GetPitch();
        AudioRecorder.StopRecording(track, pitch);
        // The result comes back through the track: without audio there is nothing to trim, and the
        // view returns to its empty state.
        if (track.HasAudio)
        {
            track.Pitch = pitch;
            track.Play();
            // Trimming starts with the whole recording selected, from sample 0 to the sample
            // count.
            SetTrackState(track, new ClippingTrackState { StartClippingTimesample = 0, EndClippingTimesample = track.GetNumberOfSamples() });
            LoopController.SetMetronomeTempoBasedOnTrack(track);
            LoopController.SyncMetronomeWithTrack(track);
        }
        else
        {
            SetTrackState(track, new EmptyTrackState());
        }
    }

    /// <summary>
    /// With a fixed loop count the recording ends at once. With an open-ended one it is cut to
    /// whole bars, so it ends at the nearer bar line: the one just passed, or the coming one by way
    /// of the stopping state, which ToggleRecordingAfterLoopWrapAround looks for.
    /// </summary>
    public void FinishOverdubRecording(Track track)
    {
        var stopNow = true;
        if (LoopController.IsInfinitiveLoopCount)
        {
            var fraction = Metronome.GetTimesamplesPosition() / (float)Metronome.GetNumberOfSamples();
            var pitch = LoopController.GetPitch();
            // Played forwards, 0.2 means the bar has just begun, so the recording stops now, while
            // 0.8 waits for the bar to end. Played backwards the position runs down from 1, so 0.8
            // is early in the bar and stops now. Exactly 0.5 waits in both directions.
            stopNow = (pitch > 0 && fraction < 0.5f) || (pitch <= 0 && fraction > 0.5f);
        }

        if (stopNow)
        {
            LoopWrapAroundStopRecording(track);
        }
        else
        {
            SetTrackState(track, new StoppingRecordingTrackState(AudioRecorder));
        }
    }

    public void CancelRecording(Track track)
    {
        SetTrackState(track, new EmptyTrackState());
        // Without this the next bar start would still treat the track as a pending recording.
        _overdubRecordingTrack = null;
    }

    /// <summary>At every bar start: counts bars and starts or stops loop-synchronised recordings.</summary>
    public void LoopWrapAround()
    {
        var loopController = LoopController;
        foreach (var (track, view) in loopController.GetTracks())
        {
            if (view?.CurrentTrackState is ClippingTrackState clipping)
            {
                // Puts the track being trimmed back to its range's start plus the metronome's
                // progress, which keeps it in step with the bar. With the range starting at 1000
                // and the metronome at 50, it goes to 1050.
                track.SetTimeSample(Metronome.GetTimesamplesPosition() + (int)clipping.StartClippingTimesample);
                break;
            }
        }

        // Counted before the comparison: with a total of 4, the fourth bar start after a reset
        // raises the index from 3 to 4 and ends the loop. An open-ended count ends it at every
        // bar.
        loopController.CurrentLoopCountIndex++;
        var loopEnded = loopController.IsInfinitiveLoopCount || loopController.CurrentLoopCountIndex >= loopController.TotalLoopCount;
        if (_overdubRecordingTrack is null)
        {
            if (loopEnded)
            {
                loopController.CurrentLoopCountIndex = 0;
            }
        }
        else if (loopEnded)
        {
            // The index is not reset here, because stopping an open-ended recording still needs it
            // as the number of bars recorded. The steps that start and stop the recording reset it
            // themselves.
            ToggleRecordingAfterLoopWrapAround();
        }
    }

    /// <summary>Waits one latency so the microphone catches the loop's tail, then stops the recording.</summary>
    public IEnumerator WaitToStopRecording(Track track, int timesamplesToWait)
    {
        var start = Platform.Clock.LocalNow;
        var rate = Platform.Audio.OutputSampleRate;
        // The divisor is samples per millisecond: 4410 samples at a rate of 44100 take 100 ms. The
        // clock is checked once per resumption, so the stop comes at the first one after that
        // time, and a wait of 0 stops without yielding.
        while ((Platform.Clock.LocalNow - start).TotalMilliseconds < timesamplesToWait / (rate / 1000f))
        {
            yield return null;
        }

        LoopWrapAroundStopRecording(track);
    }

    /// <summary>
    /// The first situation that matches decides the hints, in this order: loop stopped, nothing
    /// recorded yet, trimming, recording, and finally some track still empty.
    /// </summary>
    public void UpdateTutorialMessages()
    {
        // Tests the fields, because the properties throw while unbound; a call made before
        // start-up has finished is simply ignored.
        if (_loopController is null || _metronome is null)
        {
            return;
        }

        // OfType also drops the null values of tracks that have no view yet.
        var views = LoopController.GetTracks().Values.OfType<TrackView>().ToList();
        // Old hints go first, so that whichever branch returns below leaves just its own.
        foreach (var view in views)
        {
            view.Message = "";
        }

        var empty = views.Where(static v => v.CurrentTrackState is EmptyTrackState).ToList();
        if (!LoopController.IsPlaying())
        {
            empty.ForEach(static v => v.Message = "Press play");
            return;
        }

        if (!HasRecordingStates && empty.Count == views.Count && Metronome.IsMuted)
        {
            empty.ForEach(static v => v.Message = "Start recording");
            // Replaces the hint just given to the last track. Here empty holds every view, so the
            // index is valid as long as the loop has tracks.
            empty[^1].Message = "Or enable metronome";
            return;
        }

        if (views.Any(static v => v.CurrentTrackState is ClippingTrackState))
        {
            empty.ForEach(static v => v.Message = "Finish clipping");
            return;
        }

        // One message is enough, as StartRecording refuses a second recording while one waits or
        // runs.
        var recording = views.FirstOrDefault(static v => v.CurrentTrackState is RecordingTrackState or WaitingToRecordTrackState or StoppingRecordingTrackState);
        if (recording is not null)
        {
            recording.Message = recording.CurrentTrackState switch
            {
                WaitingToRecordTrackState => "Wait...",
                RecordingTrackState => "Recording",
                _ => "Stop recording",
            };
            return;
        }

        // With audio in every track the list is empty, and the index from its end would throw.
        if (empty.Count > 0)
        {
            empty.ForEach(static v => v.Message = "Record overdub");
            empty[^1].Message = "Drag a track to the bottom to remove";
        }
    }

    public void ShowQuitDialog() => _showQuitDialog = true;

    public void RenderQuitDialog(Rect renderRect)
    {
        var gui = Platform.Gui;
        gui.DrawTexture(renderRect, Textures.BlackTransparentPixel);
        // The question fills the upper half and the buttons share a row from the middle down: for
        // a height of 1000, the text takes 0 to 500 and the buttons 500 to 700.
        var half = renderRect.Height / 2;
        gui.Label(renderRect with { Height = half }, "Do you want to quit?");
        var row = renderRect.Height / 5;
        var halfWidth = renderRect.Width / 2;
        if (RenderHelper.RenderButton(new Rect(renderRect.X, renderRect.Y + half, halfWidth, row), "Yes").CurrentState == ButtonState.CLICKED)
        {
            Platform.Services.Quit();
        }

        if (RenderHelper.RenderButton(new Rect(renderRect.X + halfWidth, renderRect.Y + half, halfWidth, row), "No").CurrentState == ButtonState.CLICKED)
        {
            _showQuitDialog = false;
        }
    }

    /// <summary>Picks a track up for dragging, unless another one is being dragged.</summary>
    public void StartDraggingTrackView(Track track, InputTouch inputTouch)
    {
        // A track without a view cannot be dragged, because the dragged rectangle starts out as
        // the view's own.
        if (_draggingTrack is not null || ViewOf(track) is not { } view)
        {
            return;
        }

        _draggingTrack = track;
        _draggingTrackRect = view.RawRect;
    }

    /// <summary>Follows the finger with the dragged waveform; true when the finger lifted.</summary>
    public bool UpdateDraggingTrackView(InputTouch inputTouch)
    {
        if (inputTouch.CurrentState == ButtonState.CLICKED)
        {
            return true;
        }

        if (inputTouch.CurrentState == ButtonState.DOWN)
        {
            // Centres the rectangle on the finger vertically: at y 400 with a height of 100, its
            // top goes to 350. X and the size stay those of the row.
            _draggingTrackRect = _draggingTrackRect with { Y = inputTouch.Position.Y - (_draggingTrackRect.Height / 2) };
        }

        return false;
    }

    /// <summary>Turns every other track into a drop target and the bottom bar into the delete area.</summary>
    public void SetupMergeDropViews()
    {
        foreach (var (track, view) in LoopController.GetTracks())
        {
            // A pending merge question keeps its view; replacing it would leave the question unanswerable.
            if (track != _draggingTrack && view is not null && view.CurrentTrackState is not RequestMergeTrackState)
            {
                // The earlier state is not stored. RestoreMergeDropViews goes by type alone: an
                // empty drop target becomes an empty track again, and any other drop target a
                // normal one.
                view.CurrentTrackState = view.CurrentTrackState is EmptyTrackState ? new EmptyMergeTrackState() : new MergeTrackState();
            }
        }

        BottomControlsView.IsShowingDeleteButton = true;
        ResizeMainRectsOnViewSizeChange();
    }

    /// <summary>
    /// Runs when the finger returns to the row and again when it lifts. Views in other states, such
    /// as one that now shows a merge question, are left alone, and with no drop targets set up it
    /// does no more than hide the delete button and lay the screen out.
    /// </summary>
    public void RestoreMergeDropViews()
    {
        _isDragging = false;
        foreach (var view in LoopController.GetTracks().Values)
        {
            if (view?.CurrentTrackState is MergeTrackState)
            {
                view.CurrentTrackState = new NormalTrackState();
            }
            else if (view?.CurrentTrackState is EmptyMergeTrackState)
            {
                view.CurrentTrackState = new EmptyTrackState();
            }
        }

        BottomControlsView.IsShowingDeleteButton = false;
        ResizeMainRectsOnViewSizeChange();
    }

    /// <summary>One track must be a whole number of times as long as the other.</summary>
    public bool CheckMergingTracks(Track track)
    {
        float a = track.GetNumberOfSamples();
        float b = _draggingTrack?.GetNumberOfSamples() ?? 0;
        var r = a / b;
        // Puts the longer length over the shorter, whichever track was dragged. Lengths of 44100
        // and 88200 give 0.5 and 2, so 2 with no remainder, and may merge; 2 to 3 gives 1.5 and
        // may not. Without a dragged track the ratio is infinite or NaN, its remainder is NaN, and
        // the answer is false.
        var m = Math.Max(r, 1 / r);
        return m % 1 == 0;
    }

    public void RequestMergePermissionFromUser(Track track)
    {
        // One question at a time: until the open one is answered, further requests are ignored.
        if (_mergingTrackTarget is not null)
        {
            return;
        }

        _mergingTrackTarget = track;
        // Copied to a field of its own, because _draggingTrack is cleared once the lift has been
        // handled.
        _mergingTrackDropped = _draggingTrack;
        SetTrackState(track, new RequestMergeTrackState());
    }

    /// <summary>Mixes the dropped track into the target, keeping the target's volume; the dropped track is emptied.</summary>
    public void MergeDraggingTrack()
    {
        if (_mergingTrackTarget is not { } target || _mergingTrackDropped is not { } dropped)
        {
            return;
        }

        // The mix and the volume are both taken before RemoveAudio changes the target.
        var clip = Helper.MergeTracks(target, dropped);
        var volume = target.Volume;
        target.RemoveAudio();
        target.Clip = clip;
        target.UpdateWaveform();
        target.Volume = volume;
        target.Pitch = LoopController.GetPitch();
        target.Play();
        // Cleared only now that its samples are part of the target's new clip.
        LoopController.ClearTrack(dropped);
        // Runs as a task, so the question is closed below without waiting for the sync.
        StartTask(LoopController.SyncTrackWithMetronomeNextFrame(target));
        ResetRequestMergeDraggingTrack();
    }

    /// <summary>
    /// Closes the question whether or not a merge took place. Clearing the target is what lets
    /// RequestMergePermissionFromUser accept the next request.
    /// </summary>
    public void ResetRequestMergeDraggingTrack()
    {
        if (_mergingTrackTarget is { } target)
        {
            SetTrackState(target, new NormalTrackState());
        }

        _mergingTrackTarget = null;
        _mergingTrackDropped = null;
    }

    /// <summary>
    /// Has to be called while the drag still lasts, since the end of RenderMainScreen forgets the
    /// track on lift; without a dragged track it does nothing.
    /// </summary>
    public void ClearAudioFromDraggingTrack()
    {
        if (_draggingTrack is not { } track)
        {
            return;
        }

        SetTrackState(track, new EmptyTrackState());
        LoopController.ClearTrack(track);
        ResizeMainRectsOnViewSizeChange();
    }

    public void ClearAudioFromAllTracks()
    {
        LoopController.ClearTracks();
        ResizeMainRectsOnViewSizeChange();
    }

    /// <summary>
    /// The drag is updated before the views are drawn, so they appear as drop targets in the same
    /// pass. It is ended only after them, so that a view reacting to the lift can still call the
    /// merge and delete methods, which need _draggingTrack.
    /// </summary>
    private void RenderMainScreen()
    {
        var renderHelper = RenderHelper;
        var loopController = LoopController;
        var lifted = false;
        if (_draggingTrack is { } dragged && ViewOf(dragged) is { } draggedView)
        {
            // Asks for a touch anywhere on the screen, because the finger is expected to leave the
            // track's row.
            var finger = renderHelper.GetIntersectingInputTouch(new Rect(0, 0, Platform.Screen.Width, Platform.Screen.Height));
            var wasDragging = _isDragging;
            _isDragging = !draggedView.RawRect.Contains(finger.Position);
            // Acts on the crossing alone, not in every pass: both calls replace view states and
            // lay the whole screen out.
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

        foreach (var (track, view) in loopController.GetTracks())
        {
            view?.Render(loopController, track);
        }

        PositionIndicatorView.Render();
        if (HasRecordingStates)
        {
            // Locks just the bottom bar during a recording; the tracks have been drawn by now and
            // are not affected.
            renderHelper.AreButtonsDisabled = true;
        }

        BottomControlsView.Render();
        if (HasRecordingStates)
        {
            renderHelper.AreButtonsDisabled = false;
        }

        if (_draggingTrack is { } draggedTrack)
        {
            // Drawn last, so that the waveform lies on top of the rows and bars it passes over.
            if (_isDragging)
            {
                Platform.Gui.DrawTexture(_draggingTrackRect, draggedTrack.GetWaveFormTexture((int)_draggingTrackRect.Width, (int)_draggingTrackRect.Height));
            }

            if (lifted)
            {
                RestoreMergeDropViews();
                _draggingTrack = null;
                _draggingTrackRect = Rect.Zero;
            }
        }
    }

    /// <summary>
    /// An idle recorder means the registered track's turn has come, so it starts. A running one is
    /// stopped if the loop count is fixed or the view is in its stopping state; otherwise an
    /// open-ended recording goes on for another bar.
    /// </summary>
    private void ToggleRecordingAfterLoopWrapAround()
    {
        // LoopWrapAround, the one caller, has already ruled out null.
        var track = _overdubRecordingTrack!;
        if (AudioRecorder.CurrentRecordingState == RecordingState.NOTHING)
        {
            LoopWrapAroundStartRecording(track);
            // From here on the index counts the bars of this recording.
            LoopController.CurrentLoopCountIndex = 0;
        }
        else if (!LoopController.IsInfinitiveLoopCount || ViewOf(track)?.CurrentTrackState is StoppingRecordingTrackState)
        {
            StartTask(WaitToStopRecording(track, CalibrateController.CalibratedTimesamples));
        }
    }

    /// <summary>Starts the recorder back-dated to the bar start, so the first sample is the one heard when the bar began.</summary>
    private void LoopWrapAroundStartRecording(Track track)
    {
        // Only a track that is still waiting may start; in any other state the request no longer
        // stands.
        if (ViewOf(track)?.CurrentTrackState is not WaitingToRecordTrackState)
        {
            return;
        }

        var offset = Metronome.GetTimesamplesPosition();
        if (Metronome.Pitch < 0)
        {
            // The offset is the number of samples since the bar began. Played backwards the
            // position falls from the bar's end, so in a bar of 48000 samples a position of 47900
            // means that 100 have passed.
            offset = Metronome.GetNumberOfSamples() - offset;
        }

        AudioRecorder.StartRecording(offset, RecordingState.TRACK, enableLiveWaveform: true, rawRecording: false);
        SetTrackState(track, new RecordingTrackState(AudioRecorder));
    }

    private void LoopWrapAroundStopRecording(Track track)
    {
        var loopController = LoopController;
        // An open-ended recording is as long as the bars counted since it began, a fixed one as
        // long as the loop. Two bars of 48000 samples force the clip to 96000.
        var bars = loopController.IsInfinitiveLoopCount ? loopController.CurrentLoopCountIndex : loopController.TotalLoopCount;
        AudioRecorder.StopRecordingWithForcedLength(track, Metronome.GetNumberOfSamples() * bars, Metronome.Pitch);
        if (track.HasAudio)
        {
            track.Pitch = loopController.GetPitch();
            track.Play();
            SetTrackState(track, new NormalTrackState());
            // Reset only after the bar count has been read from it above.
            loopController.CurrentLoopCountIndex = 0;
            StartTask(loopController.SyncTrackWithMetronomeNextFrame(track));
            // Releases the bar starts, so LoopWrapAround goes back to plain counting.
            _overdubRecordingTrack = null;
            ResizeMainRectsOnViewSizeChange();
        }
        else
        {
            SetTrackState(track, new EmptyTrackState());
        }
    }

    /// <summary>
    /// Null both for a track outside the loop and for one without a view; callers treat the two
    /// alike and skip the track.
    /// </summary>
    private TrackView? ViewOf(Track track) => LoopController.GetTracks().GetValueOrDefault(track);

    private void SetTrackState(Track track, ITrackState state)
    {
        if (ViewOf(track) is { } view)
        {
            view.CurrentTrackState = state;
        }
    }

    /// <summary>
    /// Turns an access that comes too early in start-up into an exception that names the missing
    /// type, instead of a null reference somewhere later.
    /// </summary>
    private static T Bound<T>(T? component)
        where T : class
        => component ?? throw new InvalidOperationException($"{typeof(T).Name} is not bound yet");
}
