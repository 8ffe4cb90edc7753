using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views;

/// <summary>
/// The bar along the bottom edge: the loop and timing pages side by side in its top row (one on
/// screen, sliding), and a second row with the metronome's accent and tempo while the metronome is
/// on and the loop still empty, so the tempo can be set before the first recording, or the loop's
/// tempo and bars once it has audio. A landscape window lays all of it in one row across the width:
/// the transport left, the second row's controls in the middle, the timing right.
/// </summary>
public sealed class BottomControlsView : SuperView
{
    /// <summary>The widest the metronome row's controls spread, in row heights: the portrait design's row.</summary>
    public const float NATURAL_ROW_WIDTH = 4.5f;

    /// <summary>The tap tempo button's text; it counts the taps until they set the tempo.</summary>
    public const string TAP = "Tap";

    // Both pages, each at its natural width and a little room: the transport's four and a half
    // squares and the timing's three and a half, with their gaps.
    private const float BOTH_PAGES_IN_ROW_HEIGHTS = 10;

    /// <summary>
    /// The landscape row's sections, in shares of its width: each as many row heights as its controls
    /// spread in a portrait bar, so a window just wide enough shrinks them all alike.
    /// </summary>
    public const float TRANSPORT_SHARE = 4.5f;

    /// <inheritdoc cref="TRANSPORT_SHARE"/>
    public const float MIDDLE_SHARE = NATURAL_ROW_WIDTH;

    /// <inheritdoc cref="TRANSPORT_SHARE"/>
    public const float TIMING_SHARE = 3.5f;

    /// <summary>The tempo row's height, in heights of the top row.</summary>
    public const float TEMPO_ROW = 0.6f;

    // How long the tap button stays lit after a tap.
    private const double TAP_FLASH_SECONDS = 0.15;

    private readonly MainController _mainController;
    private readonly LoopController _loopController;
    private readonly Metronome _metronome;
    private readonly SliderButton _metronomeBpmSliderButton;
    private readonly TimingControlsView _timingControlsView;
    private readonly LoopControlsView _loopControlsView;
    private readonly TempoControlsView _tempoControlsView;
    private readonly NumberText _accentText = new("#");
    private readonly NumberText _tempoText = new("#.#");
    private readonly TapTempo _tapTempo;
    private readonly string[] _tapTexts = [.. Enumerable.Range(0, Audio.TapTempo.TAPS_TO_SET).Select(static n => n == 0 ? TAP : $"{TAP} {n}")];
    private BottomControlState _currentControlState = BottomControlState.LOOPCONTROLS;
    private bool _showDeleteAll;
    private float _singleControlViewHeight;

    public BottomControlsView(MainController mainController, LoopController loopController, Metronome metronome, RenderHelper renderHelper, TextureHolder textures)
        : base(renderHelper, textures)
    {
        _mainController = mainController;
        _loopController = loopController;
        _metronome = metronome;
        _metronomeBpmSliderButton = Dials.Tempo(metronome.BPM);
        _tapTempo = new TapTempo(_metronomeBpmSliderButton.Min, _metronomeBpmSliderButton.Max);
        _timingControlsView = new TimingControlsView(this, renderHelper, textures);
        _loopControlsView = new LoopControlsView(this, renderHelper, textures);
        _tempoControlsView = new TempoControlsView(mainController, renderHelper, textures);
    }

    public float Height => _rect.Height;

    /// <summary>The top row, where the pages (and the delete area) are; a second row may lie under it.</summary>
    public Rect PagesRect => TargetRect with { Height = _singleControlViewHeight };

    /// <summary>The page on screen.</summary>
    public BottomControlState CurrentControlState => _currentControlState;

    /// <summary>The delete area replaces the pages while a track is dragged.</summary>
    public bool IsShowingDeleteButton { get; set; }

    public void SetSingleControlViewHeight(float viewHeight) => _singleControlViewHeight = viewHeight;

    /// <summary>The bar's height is not the one its rows ask for: the screen is due to be laid out again.</summary>
    public bool IsHeightDue => _singleControlViewHeight > 0 && Math.Abs(_rect.Height - (_singleControlViewHeight + SecondRowHeight())) > 0.5f;

    /// <summary>A second row under the pages: the metronome's before the loop exists, the loop's tempo and bars once it does.</summary>
    public void UpdateRenderingMetronome()
    {
        var height = _singleControlViewHeight + SecondRowHeight();
        _rect = _rect with { Y = _renderHelper.Host.Platform.Screen.Height - height, Height = height };
    }

    public override void SetPosition(Rect rect)
    {
        base.SetPosition(rect);
        SetControlState(_currentControlState);
    }

    /// <summary>
    /// A landscape window has room for both pages in one row with no switch between them: the
    /// transport left, the timing right, and between them what a portrait bar shows in its second row.
    /// </summary>
    public bool ShowsBothPages => _singleControlViewHeight > 0 && _rect.Width >= BOTH_PAGES_IN_ROW_HEIGHTS * _singleControlViewHeight;

    /// <summary>
    /// Places both pages in the top row: the one shown at x 0, the other beside it off the screen; on
    /// a landscape window, at the two ends of the one row.
    /// </summary>
    public void SetControlState(BottomControlState controlState)
    {
        _currentControlState = controlState;
        var width = _rect.Width;
        if (ShowsBothPages)
        {
            var (transport, _, timing) = Sections(_rect with { Height = _singleControlViewHeight });
            _loopControlsView.SetPosition(transport);
            _timingControlsView.SetPosition(timing);
            return;
        }

        var loopX = controlState == BottomControlState.LOOPCONTROLS ? 0 : -width;
        _loopControlsView.SetPosition(new Rect(loopX, _rect.Y, width, _singleControlViewHeight));
        _timingControlsView.SetPosition(new Rect(loopX + width, _rect.Y, width, _singleControlViewHeight));
    }

    public bool ShouldRenderMetronome() => !_metronome.IsMuted && _loopController.IsEmpty && !_mainController.HasRecordingStates;

    /// <summary>The loop's row shows under the pages while the loop has audio or an edit to undo or redo.</summary>
    public bool ShouldRenderTempo() => !_loopController.IsEmpty || _mainController.EditHistory.UndoCount + _mainController.EditHistory.RedoCount > 0;

    public void Render()
    {
        var second = SecondRowHeight();
        var top = new Rect(_renderRect.X, _renderRect.Y, _renderRect.Width, _rect.Height - second);
        if (_showDeleteAll)
        {
            RenderRemoveAllDialog(top);
        }
        else if (IsShowingDeleteButton)
        {
            RenderDropZone(top);
        }
        else
        {
            _loopControlsView.Render();
            _timingControlsView.Render();
        }

        // On a landscape bar the drop zone and the question take the whole row, the middle too.
        var wide = ShowsBothPages;
        if (wide && (_showDeleteAll || IsShowingDeleteButton))
        {
            return;
        }

        var middle = wide ? Sections(_renderRect with { Height = _singleControlViewHeight }).Middle : Rect.Zero;
        if (wide)
        {
            Gui.DrawTexture(middle, _textures.MetronomeSettingsBackground);
        }

        if (ShouldRenderMetronome() || (IsResizing && !ShouldRenderTempo()))
        {
            RenderMetronomeRow(wide ? middle : new Rect(_renderRect.X, _renderRect.Y + _singleControlViewHeight, _renderRect.Width, _singleControlViewHeight));
        }
        else if (ShouldRenderTempo())
        {
            var rowHeight = TEMPO_ROW * _singleControlViewHeight;
            _tempoControlsView.Render(wide
                ? middle with { Y = middle.Y + ((middle.Height - rowHeight) * 0.5f), Height = rowHeight }
                : new Rect(_renderRect.X, _renderRect.Y + _singleControlViewHeight, _renderRect.Width, rowHeight));
        }
    }

    // The one row of a landscape bar, cut in the sections' shares of its width.
    private static (Rect Transport, Rect Middle, Rect Timing) Sections(Rect row)
    {
        var unit = row.Width / (TRANSPORT_SHARE + MIDDLE_SHARE + TIMING_SHARE);
        var transport = row with { Width = TRANSPORT_SHARE * unit };
        var middle = row with { X = transport.XMax, Width = MIDDLE_SHARE * unit };
        return (transport, middle, row with { X = middle.XMax, Width = row.XMax - middle.XMax });
    }

    public void ToggleLoopPlay()
    {
        _loopController.TogglePlay();
        _mainController.UpdateTutorialMessages();
    }

    public bool IsLoopPlaying() => _loopController.IsPlaying();

    public void ToggleMuteMetronome()
    {
        _loopController.ToggleMetronome();
        _mainController.UpdateTutorialMessages();
        _mainController.ResizeMainRectsOnViewSizeChange();
    }

    public bool IsMetronomePlaying() => !_metronome.IsMuted;

    public bool HasTracks() => !_loopController.IsEmpty;

    public void IncreaseLoopCount() => _loopController.SetLoopCount(_loopController.TotalLoopCount + 1);

    public void DecreaseLoopCount() => _loopController.SetLoopCount(_loopController.TotalLoopCount - 1);

    public void ToggleInfinitiveLoopCount() => _loopController.IsInfinitiveLoopCount = !_loopController.IsInfinitiveLoopCount;

    public bool IsLoopCountInfinitive() => _loopController.IsInfinitiveLoopCount;

    public void SetLoopVolume(float volume) => _loopController.SetVolume(volume);

    public float GetLoopVolume() => _loopController.GetVolume();

    public void SetLoopPitch(float pitch) => _loopController.SetPitch(pitch);

    public float GetLoopPitch() => _loopController.GetPitch();

    public int GetLoopCount() => _loopController.TotalLoopCount;

    public float GetMetronomeStickDegrees() => _loopController.GetMetronomeStickDegrees();

    /// <summary>A tap of the tempo: from the fourth tap of a run on, the tempo follows the taps.</summary>
    public void TapTheTempo()
    {
        if (_tapTempo.Tap(_renderHelper.Host.Platform.Clock.Time) is { } bpm)
        {
            _metronome.BPM = bpm;
        }
    }

    /// <summary>One step down to the half-BPM grid.</summary>
    public static float StepTempoDown(float bpm) => (2 * bpm) % 1 != 0 ? MathF.Floor(2 * bpm) / 2 : bpm - 0.5f;

    /// <summary>One step up to the half-BPM grid.</summary>
    public static float StepTempoUp(float bpm) => (2 * bpm) % 1 != 0 ? MathF.Ceiling(2 * bpm) / 2 : bpm + 0.5f;

    // A landscape bar has no second row: its controls sit in the middle of the one.
    private float SecondRowHeight() => ShowsBothPages ? 0 : ShouldRenderMetronome() ? _singleControlViewHeight : ShouldRenderTempo() ? TEMPO_ROW * _singleControlViewHeight : 0;

    private void RenderDropZone(Rect r)
    {
        var half = _renderHelper.PaddingSize * 0.5f;
        Gui.DrawTexture(r, _textures.LoopControlsBackground);
        var all = r with { Width = 0.4f * r.Width };
        var single = new Rect(r.X + (0.4f * r.Width), r.Y, 0.6f * r.Width, r.Height);

        var allTouch = _renderHelper.GetIntersectingInputTouch(all);
        var singleTouch = _renderHelper.GetIntersectingInputTouch(single);
        RenderDropTarget(all, allTouch, half, "Remove \n all tracks");
        RenderDropTarget(single, singleTouch, half, "Remove \n single track");

        if (allTouch.CurrentState == ButtonState.CLICKED)
        {
            _showDeleteAll = true;
        }

        if (singleTouch.CurrentState == ButtonState.CLICKED)
        {
            _mainController.ClearAudioFromDraggingTrack();
        }
    }

    /// <summary>Under the finger the warning is drawn twice, doubling its strength, and under the label so that it reads.</summary>
    private void RenderDropTarget(Rect r, InputTouch touch, float padding, string label)
    {
        _renderHelper.RenderPaddedTexture(r, _textures.BlueTransparentPixel, padding);
        if (touch.CurrentState == ButtonState.DOWN)
        {
            _renderHelper.RenderPaddedTexture(r, _textures.ErrorPixel, padding);
            _renderHelper.RenderPaddedTexture(r, _textures.ErrorPixel, padding);
        }

        Gui.Label(r, label);
    }

    private void RenderRemoveAllDialog(Rect r)
    {
        var answer = ConfirmationDialog.Render(_renderHelper, _textures, r, "Do you want to remove all tracks?");
        if (answer == ConfirmationAnswer.YES)
        {
            _mainController.ClearAudioFromAllTracks();
        }

        if (answer != ConfirmationAnswer.NONE)
        {
            _showDeleteAll = false;
        }
    }

    private void RenderMetronomeRow(Rect r)
    {
        Gui.DrawTexture(r, _textures.MetronomeSettingsBackground);

        // As wide as the design's portrait row at most, in the middle: a wide window keeps accent and
        // tempo together.
        var width = Math.Min(r.Width, NATURAL_ROW_WIDTH * r.Height);
        var c = r with { X = r.X + ((r.Width - width) * 0.5f), Width = width };
        RenderAccentControls(new Rect(c.X, c.Y, c.Width / 3, c.Height));
        RenderTapButton(new Rect(c.X + (c.Width / 3), c.Y, 0.22f * c.Width, c.Height));
        RenderTempoControls(new Rect(c.X + c.Width - (0.45f * c.Width), c.Y, 0.45f * c.Width, c.Height));
    }

    private void RenderAccentControls(Rect a)
    {
        var p = _renderHelper.PaddingSize;
        Gui.Label(a with { Height = 0.3f * a.Height }, "Accent");
        var s = Math.Min(a.Height - (0.3f * a.Height), 0.4f * a.Width);
        var y = a.Y + (0.3f * a.Height);
        var minus = new Rect(a.X, y, s, s);
        var plus = new Rect(a.X + s + (a.Width - (2 * s)), y, s, s);
        var style = Gui.LabelStyle;
        Gui.LabelStyle = style with { Bold = true };
        _renderHelper.RenderPaddedTexture(minus, _textures.ButtonBorder, p);
        var minusTouch = _renderHelper.RenderButton(minus, "-");
        Gui.Label(new Rect(a.X + s, y, a.Width - (2 * s), s), _accentText.Of(_metronome.Accent));
        _renderHelper.RenderPaddedTexture(plus, _textures.ButtonBorder, p);
        var plusTouch = _renderHelper.RenderButton(plus, "+");
        Gui.LabelStyle = style;

        if (minusTouch.CurrentState == ButtonState.CLICKED)
        {
            _metronome.Accent--;
        }

        if (plusTouch.CurrentState == ButtonState.CLICKED)
        {
            _metronome.Accent++;
        }
    }

    // Lit for a moment at every tap, counting the taps until the tempo follows them.
    private void RenderTapButton(Rect room)
    {
        var p = _renderHelper.PaddingSize;
        var height = Math.Min(room.Height - (2 * p), 0.6f * room.Height);
        var face = new Rect(room.X + p, room.Center.Y - (height * 0.5f), room.Width - (2 * p), height);
        var lit = _renderHelper.Host.Platform.Clock.Time - _tapTempo.LastTap < TAP_FLASH_SECONDS;
        Gui.DrawTexture(face, lit ? _textures.LitFace : _textures.ButtonBackground);
        var text = _tapTempo.Count < Audio.TapTempo.TAPS_TO_SET && _renderHelper.Host.Platform.Clock.Time - _tapTempo.LastTap < 60 / _metronomeBpmSliderButton.Min
            ? _tapTexts[_tapTempo.Count]
            : TAP;
        if (_renderHelper.RenderButton(face, text).CurrentState == ButtonState.CLICKED)
        {
            TapTheTempo();
        }
    }

    private void RenderTempoControls(Rect t)
    {
        // The dial takes at most half the width, so the arrows keep their room on a narrow window; the
        // arrows sit against the dial, not out in the room beside it.
        var d = Math.Min(t.Height, t.Width * 0.5f);
        var side = (t.Width - d) * 0.5f;
        var s = Math.Min(side, 0.5f * t.Height);
        var dial = new Rect(t.X + side, t.Y + ((t.Height - d) * 0.5f), d, d);
        var down = new Rect(dial.X - s, t.Y + ((t.Height - s) * 0.5f), s, s);
        var up = down with { X = dial.XMax };

        _renderHelper.RenderPaddedTexture(down, _textures.ButtonBorder, 0);
        if (_renderHelper.RenderButton(down, "<").CurrentState == ButtonState.CLICKED)
        {
            _metronome.BPM = StepTempoDown(_metronome.BPM);
        }

        if (_renderHelper.RenderSliderButton(dial, _metronomeBpmSliderButton, _metronome.BPM, _renderHelper.PaddingSize, _textures.SliderButtonBackground, _textures.SliderButton))
        {
            _metronome.BPM = _metronomeBpmSliderButton.Value;
        }

        Gui.Label(dial, _tempoText.Of(_metronome.BPM));

        _renderHelper.RenderPaddedTexture(up, _textures.ButtonBorder, 0);
        if (_renderHelper.RenderButton(up, ">").CurrentState == ButtonState.CLICKED)
        {
            _metronome.BPM = StepTempoUp(_metronome.BPM);
        }
    }
}
