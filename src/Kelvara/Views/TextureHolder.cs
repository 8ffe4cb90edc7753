using System.Collections.Concurrent;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Views.Theme;

namespace Kelvara.Views;

/// <summary>
/// Every image the views draw, each painted once when first asked for, in one dark theme: shapes from
/// the theme's rasteriser and icons from the icon font. Images are drawn stretched to fill their rectangle.
/// </summary>
public sealed class TextureHolder : HostComponent
{
    // Enough to paint the main screen's images before its first frame asks for them; more would crowd the renderer's start.
    private const int AHEAD_PAINTERS = 4;

    /// <summary>What the main screen draws, the slowest first.</summary>
    public static readonly Func<TextureHolder, RgbaImage>[] MainScreenImages =
    [
        static t => t.Metronome, static t => t.SliderButtonBackground, static t => t.SliderButton, static t => t.ButtonBorder,
        static t => t.MetronomeStick, static t => t.StopButton, static t => t.PlayButton, static t => t.LoopIcon, static t => t.MenuButton,
        static t => t.TrackMute, static t => t.TrackVolume, static t => t.ShowTimingControlsButton, static t => t.ShowLoopControlsButton,
        static t => t.LoopControlsBackground, static t => t.TimingControlsBackground, static t => t.TrackBackground,
        static t => t.RecordSessionButton, static t => t.MainBackground, static t => t.HiddenMenu, static t => t.PositionIndicatorBackground,
        static t => t.MicVolumeIndicator, static t => t.BlackTransparentPixel, static t => t.NormalPositionIndicator, static t => t.TransparentPositionIndicator,
    ];

    private RgbaImage[]? _manualCalibrateScreenshots;
    private RgbaImage[]? _manualGetStartedPart2Screenshots;
    private RgbaImage[]? _manualSessionsScreenshots;
    private (ILog Log, string ManualFolder)? _manualSources;
    private ThemePainter? _painter;

    public RgbaImage MainBackground => field ?? Publish(ref field, ThemePainter.Band(nameof(MainBackground), 8, 128, Palette.BackgroundTop, Palette.BackgroundBottom));
    public RgbaImage HiddenMenu => field ?? Publish(ref field, ThemePainter.Band(nameof(HiddenMenu), 8, 64, Palette.RaisedTop, Palette.SurfaceBottom, Palette.Accent));
    public RgbaImage TrackBackground => field ?? Publish(ref field, ThemePainter.Panel(nameof(TrackBackground), 384, 64, 8, Palette.SurfaceTop, Palette.SurfaceBottom, Palette.Border));
    public RgbaImage LoopControlsBackground => field ?? Publish(ref field, ThemePainter.Panel(nameof(LoopControlsBackground), 256, 128, 12, Palette.RaisedTop, Palette.SurfaceBottom, Palette.Border));
    public RgbaImage MetronomeSettingsBackground => field ?? Publish(ref field, ThemePainter.Panel(nameof(MetronomeSettingsBackground), 256, 48, 8, Palette.SurfaceTop, Palette.SurfaceBottom, Palette.Border));
    public RgbaImage PlayButton => field ?? Publish(ref field, Painter.Icon(nameof(PlayButton), IconGlyph.PLAY, Palette.Green));
    public RgbaImage StopButton => field ?? Publish(ref field, ControlPainter.StopMark(nameof(StopButton)));
    public RgbaImage PositionIndicatorBackground => field ?? Publish(ref field, ThemePainter.Band(nameof(PositionIndicatorBackground), 4, 16, Palette.Sunken, Palette.SurfaceBottom));
    public RgbaImage MicVolumeIndicator => field ?? Publish(ref field, ThemePainter.Band(nameof(MicVolumeIndicator), 4, 16, Palette.Green, Palette.GreenDark));
    public RgbaImage TrackMute => field ?? Publish(ref field, Painter.Icon(nameof(TrackMute), IconGlyph.VOLUME_HIGH, Palette.Foreground));
    public RgbaImage TrackUnmute => field ?? Publish(ref field, Painter.Icon(nameof(TrackUnmute), IconGlyph.VOLUME_OFF, Palette.Red));
    public RgbaImage ReplayIcon => field ?? Publish(ref field, Painter.Icon(nameof(ReplayIcon), IconGlyph.REPLAY, Palette.Foreground));
    public RgbaImage TrackVolume => field ?? Publish(ref field, ControlPainter.VolumeWedge(nameof(TrackVolume)));
    public RgbaImage MuteAtEnd => field ?? Publish(ref field, Painter.BadgedIcon(nameof(MuteAtEnd), IconGlyph.PAGE_LAST, Palette.Foreground, IconGlyph.VOLUME_OFF, Palette.Orange));
    public RgbaImage UnmuteAtEnd => field ?? Publish(ref field, Painter.BadgedIcon(nameof(UnmuteAtEnd), IconGlyph.PAGE_LAST, Palette.Foreground, IconGlyph.VOLUME_HIGH, Palette.Green));
    public RgbaImage Trashcan => field ?? Publish(ref field, Painter.Icon(nameof(Trashcan), IconGlyph.TRASH_CAN, Palette.Red));
    public RgbaImage SliderButton => field ?? Publish(ref field, ControlPainter.Knob(nameof(SliderButton)));
    public RgbaImage SliderButtonBackground => field ?? Publish(ref field, ControlPainter.Dial(nameof(SliderButtonBackground)));
    public RgbaImage Metronome => field ?? Publish(ref field, ControlPainter.Metronome(nameof(Metronome)));
    public RgbaImage MetronomeStick => field ?? Publish(ref field, ControlPainter.MetronomeStick(nameof(MetronomeStick)));
    public RgbaImage ShareIcon => field ?? Publish(ref field, Painter.Icon(nameof(ShareIcon), IconGlyph.SHARE_VARIANT, Palette.Foreground));
    public RgbaImage FacebookLogo => field ?? Publish(ref field, Painter.Icon(nameof(FacebookLogo), IconGlyph.FACEBOOK, Palette.FacebookBlue));
    public RgbaImage BackButton => field ?? Publish(ref field, Painter.Icon(nameof(BackButton), IconGlyph.ARROW_LEFT, Palette.Foreground));
    public RgbaImage MenuButton => field ?? Publish(ref field, Painter.Icon(nameof(MenuButton), IconGlyph.MENU, Palette.Foreground));
    public RgbaImage RecordSessionButton => field ?? Publish(ref field, ControlPainter.Pill(nameof(RecordSessionButton), Palette.Record, Palette.Red));
    public RgbaImage StopSessionRecordingButton => field ?? Publish(ref field, ControlPainter.Pill(nameof(StopSessionRecordingButton), Palette.RaisedTop, Palette.Red));
    public RgbaImage Microphone => field ?? Publish(ref field, Painter.Icon(nameof(Microphone), IconGlyph.MICROPHONE, Palette.Green));
    public RgbaImage NoMicrophone => field ?? Publish(ref field, Painter.Icon(nameof(NoMicrophone), IconGlyph.MICROPHONE_OFF, Palette.Red));
    public RgbaImage ClippingLeftButton => field ?? Publish(ref field, ControlPainter.ClippingHandle(nameof(ClippingLeftButton), right: false));
    public RgbaImage ClippingRightButton => field ?? Publish(ref field, ControlPainter.ClippingHandle(nameof(ClippingRightButton), right: true));
    public RgbaImage OrangeTransparentPixel => field ?? Publish(ref field, ThemePainter.Pixel(nameof(OrangeTransparentPixel), Palette.Orange.WithAlpha(0.45f)));
    public RgbaImage BlueTransparentPixel => field ?? Publish(ref field, ThemePainter.Pixel(nameof(BlueTransparentPixel), Palette.Accent.WithAlpha(0.35f)));
    public RgbaImage BlackTransparentPixel => field ?? Publish(ref field, ThemePainter.Pixel(nameof(BlackTransparentPixel), new ColorF(0, 0, 0, 0.6f)));
    public RgbaImage ErrorPixel => field ?? Publish(ref field, ThemePainter.Pixel(nameof(ErrorPixel), Palette.Danger.WithAlpha(0.5f)));
    public RgbaImage SuccessPixel => field ?? Publish(ref field, ThemePainter.Pixel(nameof(SuccessPixel), Palette.Green.WithAlpha(0.45f)));
    public RgbaImage SilenceIcon => field ?? Publish(ref field, Painter.Icon(nameof(SilenceIcon), IconGlyph.ACCOUNT_VOICE_OFF, Palette.Amber));
    public RgbaImage NoHeadphoneIcon => field ?? Publish(ref field, Painter.Icon(nameof(NoHeadphoneIcon), IconGlyph.HEADPHONES_OFF, Palette.Amber));
    public RgbaImage MaxVolumeIcon => field ?? Publish(ref field, Painter.Icon(nameof(MaxVolumeIcon), IconGlyph.VOLUME_PLUS, Palette.Amber));
    public RgbaImage LoopIcon => field ?? Publish(ref field, Painter.Icon(nameof(LoopIcon), IconGlyph.INFINITY, Palette.AccentLight));
    public RgbaImage ButtonBorder => field ?? Publish(ref field, ControlPainter.ButtonFrame(nameof(ButtonBorder)));
    public RgbaImage ButtonBackground => field ?? Publish(ref field, ControlPainter.ButtonFace(nameof(ButtonBackground)));
    public RgbaImage LitFace => field ?? Publish(ref field, ControlPainter.LitFace(nameof(LitFace), 288, 96));
    public RgbaImage LitSquare => field ?? Publish(ref field, ControlPainter.LitFace(nameof(LitSquare), 192, 192));
    public RgbaImage UndoIcon => field ?? Publish(ref field, Painter.Icon(nameof(UndoIcon), IconGlyph.UNDO, Palette.Foreground));
    public RgbaImage LabelPlate => field ?? Publish(ref field, ThemePainter.Panel(nameof(LabelPlate), 96, 32, 8, Palette.Sunken.WithAlpha(0.92f), Palette.Sunken.WithAlpha(0.92f), Palette.Border));

    /// <summary>White, to be tinted with a track's colour: its number plate and its swatch.</summary>
    public RgbaImage ColourSwatch => field ?? Publish(ref field, ThemePainter.Panel(nameof(ColourSwatch), 96, 96, 16, new ColorF(1, 1, 1), new ColorF(0.92f, 0.92f, 0.92f), new ColorF(1, 1, 1)));
    public RgbaImage AtEnd => field ?? Publish(ref field, Painter.Icon(nameof(AtEnd), IconGlyph.PAGE_LAST, Palette.Foreground));
    public RgbaImage RedoIcon => field ?? Publish(ref field, Painter.Icon(nameof(RedoIcon), IconGlyph.REDO, Palette.Foreground));
    public RgbaImage ShowLoopControlsButton => field ?? Publish(ref field, ControlPainter.PageSwitch(nameof(ShowLoopControlsButton), toRight: false));
    public RgbaImage ShowTimingControlsButton => field ?? Publish(ref field, ControlPainter.PageSwitch(nameof(ShowTimingControlsButton), toRight: true));
    public RgbaImage TimingControlsBackground => field ?? Publish(ref field, ThemePainter.Panel(nameof(TimingControlsBackground), 256, 128, 12, Palette.RaisedTop, Palette.SurfaceBottom, Palette.AccentDark));
    public RgbaImage MergeButton => field ?? Publish(ref field, Painter.Icon(nameof(MergeButton), IconGlyph.CALL_MERGE, Palette.AccentLight));
    public RgbaImage FeedbackDialogButtonEmpty => field ?? Publish(ref field, Painter.Icon(nameof(FeedbackDialogButtonEmpty), IconGlyph.STAR_OUTLINE, Palette.Amber));
    public RgbaImage FeedbackDialogButtonFilled => field ?? Publish(ref field, Painter.Icon(nameof(FeedbackDialogButtonFilled), IconGlyph.STAR, Palette.Amber));
    public RgbaImage NormalPositionIndicator => field ?? Publish(ref field, ThemePainter.PositionMarker(nameof(NormalPositionIndicator), Palette.Hex(0xF2FBFF)));
    public RgbaImage RecordingPositionIndicator => field ?? Publish(ref field, ThemePainter.PositionMarker(nameof(RecordingPositionIndicator), Palette.Red));
    public RgbaImage TransparentPositionIndicator => field ?? Publish(ref field, ThemePainter.PositionMarker(nameof(TransparentPositionIndicator), Palette.Foreground.WithAlpha(0.35f)));

    // The manual's pictures are read when a page first shows them: most runs never open the manual.
    public RgbaImage[] ManualCalibrateScreenshots
    {
        get => _manualCalibrateScreenshots ??= LoadManual(ManualPictures.CALIBRATION, "ManualCalibrateScreenshot", IconGlyph.MICROPHONE, Palette.Red);
        set => _manualCalibrateScreenshots = value;
    }

    public RgbaImage[] ManualGetStartedPart2Screenshots
    {
        get => _manualGetStartedPart2Screenshots ??= LoadManual(ManualPictures.GETTING_STARTED_PART_2, "ManualGetStartedPart2Screenshot", IconGlyph.PLAY, Palette.Green);
        set => _manualGetStartedPart2Screenshots = value;
    }

    public RgbaImage[] ManualSessionsScreenshots
    {
        get => _manualSessionsScreenshots ??= LoadManual(ManualPictures.SESSIONS, "ManualSessionsScreenshot", IconGlyph.RECORD_CIRCLE, Palette.Red);
        set => _manualSessionsScreenshots = value;
    }

    // An image painted before the sources are chosen would keep a placeholder for good.
    private ThemePainter Painter => _painter ?? throw new InvalidOperationException("the texture sources are not chosen yet");

    /// <summary>
    /// Whether the start paints the main screen's images ahead on other cores: for a window whose first
    /// frame waits for them. Without it (headless hosts, many at once in one process) each is painted
    /// on the main thread when first drawn.
    /// </summary>
    public bool PaintsAhead { get; set; }

    public override void StartPhase1()
    {
        UseSources(Platform.Log);
        if (PaintsAhead)
        {
            _ = PaintAhead(MainScreenImages);
        }
    }

    /// <summary>Paints from the shipped icon font and reads the shipped manual pictures.</summary>
    public void UseSources(ILog log) => UseSources(log, IconFont.DefaultPath, ManualPictures.DefaultFolder);

    /// <summary>
    /// Chooses what the images are painted from; each is painted when first drawn, since a screen shows
    /// few of them. Without a readable icon font the icons become plain placeholder marks, and without
    /// readable manual pictures a page shows a drawn stand-in.
    /// </summary>
    public void UseSources(ILog log, string iconFontPath, string manualFolder)
    {
        // Kept for the icons still to be painted; the holder lives as long as the application.
        _painter = new ThemePainter(IconFont.Load(iconFontPath, log));
        _manualSources = (log, manualFolder);
    }

    /// <summary>Paints images on other cores while the start goes on; one the main thread asks for first it paints itself.</summary>
    public Task PaintAhead(IReadOnlyList<Func<TextureHolder, RgbaImage>> images) =>
        Task.Run(() => Parallel.ForEach(Partitioner.Create(images, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = AHEAD_PAINTERS }, image => image(this)));

    // Painted by two threads at once, an image keeps the first one published, so every frame draws the same one.
    private static RgbaImage Publish(ref RgbaImage? slot, RgbaImage painted) => Interlocked.CompareExchange(ref slot, painted, null) ?? painted;

    // A page's pictures; without readable ones, a drawn stand-in.
    private RgbaImage[] LoadManual(string page, string standInName, int subjectGlyph, ColorF subjectColour)
    {
        if (_manualSources is not var (log, manualFolder))
        {
            return [];
        }

        return ManualPictures.Load(manualFolder, page, log) ?? [ScreenshotPainter.Phone(Painter, standInName, subjectGlyph, subjectColour)];
    }
}
