using System.Collections;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Core.Midi;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Platform.Input;
using Kelvara.Storage;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.MenuViews.Manual;

namespace Kelvara.Views.MenuViews;

/// <summary>
/// The strip at the top of the screen (menu button, status line, session button) and the full-screen
/// menu that unfolds from it, with a back stack of the screens visited. Menu screens reach the rest of
/// the program only through this view.
/// </summary>
public sealed partial class MenuView : SuperView
{
    /// <summary>The widest the screens' column grows, in shares of the height below the bar.</summary>
    public const float MAX_COLUMN_SHARE = 0.8f;

    /// <summary>The widest the session button grows, in bar heights.</summary>
    public const float SESSION_BUTTON_WIDTH = 2.2f;

    public const string RECORDING_LENGTH_WARNING = "Recording longer than 1 minute is not recommended";

    private static readonly TimeSpan _recordingLengthWarningAfter = TimeSpan.FromMinutes(1.0);

    private readonly MainController _mainController;
    private readonly Stack<IMenuState?> _lastMenuStates = new();
    private IMenuState? _currentMenuState;
    private float _currentBlinkTransparancy = 1.0f;
    private bool _showRecordingLengthWarning;
    private (string Audio, string Midi) _deviceStatusFor = ("", "");
    private string _deviceStatus = "";
    private string _refusal = "";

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

    internal AppPlatform AppPlatform => _renderHelper.Host.Platform;

    /// <summary>The pedals' map and learning, for the MIDI tab.</summary>
    public MidiControl Midi => _mainController.Midi;

    public AudioDeviceSettings AudioDevices => _mainController.AudioDeviceSettings;

    /// <summary>What the audio backend says of MIDI in.</summary>
    public IMidiInput MidiInput => AppPlatform.Midi;

    /// <summary>
    /// The screen shown while expanded. The two roots (main menu, session recording) start a fresh
    /// stack; settings tabs and manual pages replace one another without being remembered.
    /// </summary>
    public IMenuState? CurrentMenuState
    {
        get => _currentMenuState;
        set
        {
            LoopStore.StatusMessage = "";
            SessionStore.StatusMessage = "";
            if (value is MainMenuState or SessionRecordingMenuState)
            {
                _lastMenuStates.Clear();
                _currentMenuState = value;
                return;
            }

            if (_currentMenuState is null)
            {
                _lastMenuStates.Push(null);
            }
            else if (_currentMenuState is not (AbstractManualState or AbstractSettingsMenuState or CalibrateWaitState))
            {
                _lastMenuStates.Push(_currentMenuState);
            }

            _currentMenuState = value;
        }
    }

    /// <summary>The wizard's screens that are left through their own buttons or Escape; a failed recording offers the way back.</summary>
    public bool AreTopButtonsShown => _currentMenuState switch
    {
        CalibrateIntroductionState or CalibrateWaitState => false,
        CalibrateAdjustState => !CalibrateAdjustState.HasRecording(CalibrateController),
        _ => true,
    };

    /// <summary>The screen that going back leads to; null when going back closes the menu.</summary>
    public IMenuState? PreviousMenuState => _lastMenuStates.TryPeek(out var previous) ? previous : null;

    /// <summary>Going back from here asks whether to quit: the wizard's first screen at a first start has nothing before it.</summary>
    public bool IsBackToQuit => IsMenuExpanded && _currentMenuState is CalibrateIntroductionState && _lastMenuStates.Count == 0;

    private bool IsOnSessionScreen => _currentMenuState is SessionRecordingMenuState or RecordedSessionMenuState;

    public void ExpandMenuView()
    {
        var screen = AppPlatform.Screen;
        SetPosition(new Rect(0, 0, screen.Width, screen.Height));
        IsMenuExpanded = true;
        _lastMenuStates.Clear();
    }

    public void HideMenuView()
    {
        SetPosition(new Rect(0, 0, AppPlatform.Screen.Width, HiddenMenuHeight));
        IsMenuExpanded = false;
    }

    /// <summary>Back one screen without the setter's rules; an empty entry closes the menu on the next pass.</summary>
    public void GoToPreviousState()
    {
        if (_lastMenuStates.Count == 0)
        {
            HideMenuView();
            return;
        }

        _currentMenuState = _lastMenuStates.Pop();
    }

    /// <summary>What the back button does: the previous screen, or from the first one the main screen.</summary>
    public void GoBack()
    {
        StatusMessage = "";

        // Back from the clicks is back from the run: nothing it heard so far is measured.
        if (_currentMenuState is CalibrateWaitState)
        {
            CalibrateController.CancelCalibrating();
        }

        if (_lastMenuStates.Count > 0)
        {
            GoToPreviousState();
        }
        else
        {
            HideMenuView();
            _mainController.ResizeMainRectsOnViewSizeChange();
        }
    }

    public void Render()
    {
        var gui = Gui;
        var width = AppPlatform.Screen.Width;
        var h = HiddenMenuHeight;
        var r = _renderRect;
        gui.DrawTexture(new Rect(0, 0, width, h), _textures.HiddenMenu);

        // A wide window keeps the session button the size of the bar, and the status line stops short of it.
        var session = Math.Min(width * 0.33f, SESSION_BUTTON_WIDTH * h);
        var sessionShown = AreTopButtonsShown && (!IsMenuExpanded || IsOnSessionScreen);
        if (AreTopButtonsShown)
        {
            RenderMenuButton(new Rect(0, 0, h, h));
        }

        if (sessionShown)
        {
            RenderSessionButton(new Rect(width - session, 0, session, h));
        }

        UpdateRecordingLengthWarning();
        ForgetEndedRefusal();
        EndPreviewOffItsScreen();
        var status = _showRecordingLengthWarning ? RECORDING_LENGTH_WARNING : StatusLine();
        if (status.Length > 0)
        {
            // A long status (two devices gone, by their ports' names) takes more lines, and the session button's room when it is not there.
            var style = gui.LabelStyle;
            gui.LabelStyle = style with { WordWrap = true };
            gui.Label(new Rect(r.X + h, r.Y, r.Width - h - (sessionShown ? session : 0), h), status);
            gui.LabelStyle = style;
        }
        else
        {
            RenderLatencyNotice(new Rect(r.X + h, r.Y, r.Width - h - session, h));
        }

        if (!IsMenuExpanded && !IsResizing)
        {
            return;
        }

        var content = new Rect(r.X, r.Y + h, r.Width, r.Height - h);
        _renderHelper.RenderPaddedTexture(content, _textures.LoopControlsBackground, 0);
        if (_currentMenuState is { } state)
        {
            // The screens explain in sentences: they wrap within their rectangles. On a wide window
            // they keep to a column of a portrait screen's proportions in the middle.
            var style = gui.LabelStyle;
            gui.LabelStyle = style with { WordWrap = true };
            var column = Math.Min(content.Width, MAX_COLUMN_SHARE * (AppPlatform.Screen.Height - h));
            state.Render(this, content with { X = content.X + ((content.Width - column) * 0.5f), Width = column }, _renderHelper, _textures);
            gui.LabelStyle = style;
        }
        else if (IsMenuExpanded)
        {
            // Only an open menu closes: a bar that merely glides would start its glide anew every pass.
            HideMenuView();
        }
    }

    public CalibrateController GetCalibrateController() => CalibrateController;

    public ReverbHelper GetReverbHelper() => _mainController.ReverbHelper ?? throw new InvalidOperationException("the reverb catalogue is not created yet");

    public SampleClip[] GetMetronomeBeatAudioClips() => Metronome.MetronomeSounds;

    public void SetMetronomeBeatIndex(int beatIndex) => Metronome.BeatAudioClipIndex = beatIndex;

    public int GetMetronomeBeatIndex() => (int)Metronome.BeatAudioClipIndex;

    public void SetMetronomeAccentIndex(int accentIndex) => Metronome.BeatAccentAudioClipIndex = accentIndex;

    public int GetMetronomeAccentIndex() => (int)Metronome.BeatAccentAudioClipIndex;

    public void ToggleMuteMetronome()
    {
        LoopController.ToggleMetronome();
        _mainController.UpdateTutorialMessages();
    }

    public float GetMetronomeStickDegrees() => LoopController.GetMetronomeStickDegrees();

    public float GetMetronomeVolume() => Metronome.ClickVolume;

    public void SetMetronomeVolume(float volume) => Metronome.ClickVolume = volume;

    public bool IsCountingIn() => Metronome.CountIn;

    public void ToggleCountIn() => Metronome.CountIn = !Metronome.CountIn;

    public Track GetDirectRecordingPlaybackTrack() => AudioRecorder.GetDirectPlaybackTrack();

    /// <summary>The live microphone on or off, starting where the capture writes now.</summary>
    public void ToggleDirectRecordingPlayback()
    {
        var track = GetDirectRecordingPlaybackTrack();
        if (track.IsPlaying)
        {
            track.Stop();
            return;
        }

        track.Play();
        track.SetTimeSample(AppPlatform.Audio.Microphone.GetPosition());
    }

    public bool IsRecordingMicrophone() => SessionRecorder.IsRecordingMicropone;

    public void SetRecordingMicrophone(bool recordingMicrophone) => SessionRecorder.IsRecordingMicropone = recordingMicrophone;

    public Track? GetLastRecordedSession() => SessionRecorder.LastSessionTrack;

    public Track? GetLoadedSession() => SessionStore.LoadedSession;

    public string GetSessionStoringStatus() => SessionStore.StatusMessage;

    /// <summary>Counts down into a session, pulses the session button while it records, and closes the menu.</summary>
    public void StartSessionRecordingInXSeconds(int seconds)
    {
        SessionRecorder.StartRecordingSessionInXSeconds(seconds);
        _renderHelper.StartTask(BlinkSessionButton());
        HideMenuView();
    }

    /// <summary>True when the microphone is free for a calibration, a check or a session; otherwise the status line says what holds it.</summary>
    public bool MayStartRecording() => _mainController.MayStartRecording();

    public bool CanStartSessionRecording()
        => !_mainController.HasRecordingStates && !SessionRecorder.IsRecordingSession && SessionRecorder.SecondsUntillRecording <= 0;

    public void ShowQuitDialog() => _mainController.ShowQuitDialog();

    /// <summary>Says in the status line why a tap did nothing; the words go once what caused them has ended.</summary>
    public void Refuse(string reason)
    {
        StatusMessage = reason;
        _refusal = reason;
    }

    /// <summary>Opens a link with the system's opener.</summary>
    public bool OpenUrl(string url) => AppPlatform.Services.OpenUrl(url);

    /// <summary>Tries the app link first; when nothing took over within a second, the web page.</summary>
    public void OpenSocialPage() => _renderHelper.StartTask(OpenSocialPageSteps());

    private IEnumerator OpenSocialPageSteps()
    {
        var clock = AppPlatform.Clock;
        OpenUrl(Constants.FACEBOOK_APP_URL);
        var asked = clock.LocalNow;
        yield return null;
        if ((clock.LocalNow - asked).TotalSeconds < 1.0)
        {
            OpenUrl(Constants.FACEBOOK_WEB_URL);
        }
    }

    /// <summary>
    /// Between about 0.5 and 1 once a second while a session records; still during the count-down;
    /// back to 1 when neither runs.
    /// </summary>
    private IEnumerator BlinkSessionButton()
    {
        var clock = AppPlatform.Clock;
        float Step() => clock.DeltaTime * 1000 / _renderHelper.AnimationTimeMilliseconds * 0.1f;
        while (SessionRecorder.IsRecordingSession || SessionRecorder.SecondsUntillRecording > 0)
        {
            while (_currentBlinkTransparancy > 0.5f && SessionRecorder.IsRecordingSession)
            {
                _currentBlinkTransparancy -= Step();
                yield return null;
            }

            while (_currentBlinkTransparancy < 1.0f && SessionRecorder.IsRecordingSession)
            {
                _currentBlinkTransparancy += Step();
                yield return null;
            }

            yield return null;
        }

        _currentBlinkTransparancy = 1.0f;
    }

    /// <summary>The status text, or what the audio devices and the MIDI source last reported when there is none.</summary>
    private string StatusLine() => StatusMessage.Length > 0 ? StatusMessage : DeviceStatus();

    // Built anew only when either part changes, so that an idle frame allocates nothing.
    private string DeviceStatus()
    {
        var audio = AppPlatform.Audio.StatusMessage;
        var midi = MidiInput.IsAvailable ? MidiInput.Status : "";
        if (!ReferenceEquals(audio, _deviceStatusFor.Audio) || !ReferenceEquals(midi, _deviceStatusFor.Midi))
        {
            _deviceStatusFor = (audio, midi);
            _deviceStatus = midi.Length == 0 ? audio : audio.Length == 0 ? midi : $"{audio}, {midi}";
        }

        return _deviceStatus;
    }

    /// <summary>The live microphone plays through the speakers only for a hold on the reverb screen, or to monitor a take.</summary>
    private void EndPreviewOffItsScreen()
    {
        if (!(IsMenuExpanded && _currentMenuState is ReverbSettingsMenuState) && !AudioRecorder.IsMonitoring
            && AudioRecorder.GetDirectPlaybackTrack() is { IsPlaying: true } preview)
        {
            preview.Stop();
        }
    }

    private void ForgetEndedRefusal()
    {
        if (_refusal.Length > 0 && (StatusMessage != _refusal || _mainController.WhatRecords() != _refusal))
        {
            StatusMessage = StatusMessage == _refusal ? "" : StatusMessage;
            _refusal = "";
        }
    }

    private void UpdateRecordingLengthWarning()
    {
        if (AudioRecorder.CurrentRecordingState == RecordingState.NOTHING)
        {
            _showRecordingLengthWarning = false;
        }
        else if (!_showRecordingLengthWarning && AppPlatform.Clock.LocalNow - AudioRecorder.StartRecordingTime > _recordingLengthWarningAfter)
        {
            _showRecordingLengthWarning = true;
        }
    }

    private void RenderMenuButton(Rect rect)
    {
        var image = IsMenuExpanded ? _textures.BackButton : _textures.MenuButton;
        if (_renderHelper.RenderButton(rect, image, rect.Height * Theme.Palette.ICON_PADDING).CurrentState != ButtonState.CLICKED || _mainController.HasRecordingStates)
        {
            return;
        }

        StatusMessage = "";
        if (!IsMenuExpanded)
        {
            CurrentMenuState = new MainMenuState(this);
            ExpandMenuView();
        }
        else
        {
            GoBack();
        }
    }

    private void RenderSessionButton(Rect rect)
    {
        var gui = Gui;
        var image = SessionRecorder.IsRecordingSession ? _textures.StopSessionRecordingButton : _textures.RecordSessionButton;
        var tint = gui.Color;
        gui.Color = new ColorF(1, 1, 1, _currentBlinkTransparancy);
        var touch = _renderHelper.RenderButton(rect, image, 2 * _renderHelper.PaddingSize);
        gui.Color = tint;
        gui.Label(rect, SessionRecorder.StatusMessage);
        if (touch.CurrentState != ButtonState.CLICKED || _mainController.HasRecordingStates)
        {
            return;
        }

        if (IsMenuExpanded && IsOnSessionScreen)
        {
            HideMenuView();
        }
        else
        {
            ExpandMenuView();
        }

        if (SessionRecorder.IsRecordingSession)
        {
            SessionRecorder.StopRecordingSession();
            CurrentMenuState = new RecordedSessionMenuState();
        }
        else
        {
            CurrentMenuState = new SessionRecordingMenuState();
        }
    }
}
