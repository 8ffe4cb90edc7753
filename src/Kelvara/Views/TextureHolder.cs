using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Views.Theme;

namespace Kelvara.Views;

/// <summary>
/// Every image the views draw, painted once at start-up in one dark theme: shapes from the theme's
/// rasteriser and icons from the icon font. Images are drawn stretched to fill their rectangle.
/// </summary>
public sealed class TextureHolder : HostComponent
{
    private static readonly RgbaImage _unpainted = new(0, 0, "unpainted");

    public RgbaImage MainBackground { get; set; } = _unpainted;
    public RgbaImage HiddenMenu { get; set; } = _unpainted;
    public RgbaImage TrackBackground { get; set; } = _unpainted;
    public RgbaImage LoopControlsBackground { get; set; } = _unpainted;
    public RgbaImage MetronomeSettingsBackground { get; set; } = _unpainted;
    public RgbaImage PlayButton { get; set; } = _unpainted;
    public RgbaImage StopButton { get; set; } = _unpainted;
    public RgbaImage PositionIndicatorBackground { get; set; } = _unpainted;
    public RgbaImage MicVolumeIndicator { get; set; } = _unpainted;
    public RgbaImage TrackMute { get; set; } = _unpainted;
    public RgbaImage TrackUnmute { get; set; } = _unpainted;
    public RgbaImage ReplayIcon { get; set; } = _unpainted;
    public RgbaImage TrackVolume { get; set; } = _unpainted;
    public RgbaImage MuteAtEnd { get; set; } = _unpainted;
    public RgbaImage UnmuteAtEnd { get; set; } = _unpainted;
    public RgbaImage Trashcan { get; set; } = _unpainted;
    public RgbaImage SliderButton { get; set; } = _unpainted;
    public RgbaImage SliderButtonBackground { get; set; } = _unpainted;
    public RgbaImage Metronome { get; set; } = _unpainted;
    public RgbaImage MetronomeStick { get; set; } = _unpainted;
    public RgbaImage ShareIcon { get; set; } = _unpainted;
    public RgbaImage FacebookLogo { get; set; } = _unpainted;
    public RgbaImage BackButton { get; set; } = _unpainted;
    public RgbaImage MenuButton { get; set; } = _unpainted;
    public RgbaImage RecordSessionButton { get; set; } = _unpainted;
    public RgbaImage StopSessionRecordingButton { get; set; } = _unpainted;
    public RgbaImage Microphone { get; set; } = _unpainted;
    public RgbaImage NoMicrophone { get; set; } = _unpainted;
    public RgbaImage ClippingLeftButton { get; set; } = _unpainted;
    public RgbaImage ClippingRightButton { get; set; } = _unpainted;
    public RgbaImage OrangeTransparentPixel { get; set; } = _unpainted;
    public RgbaImage BlueTransparentPixel { get; set; } = _unpainted;
    public RgbaImage BlackTransparentPixel { get; set; } = _unpainted;
    public RgbaImage ErrorPixel { get; set; } = _unpainted;
    public RgbaImage SuccessPixel { get; set; } = _unpainted;
    public RgbaImage SilenceIcon { get; set; } = _unpainted;
    public RgbaImage NoHeadphoneIcon { get; set; } = _unpainted;
    public RgbaImage MaxVolumeIcon { get; set; } = _unpainted;
    public RgbaImage LoopIcon { get; set; } = _unpainted;
    public RgbaImage ButtonBorder { get; set; } = _unpainted;
    public RgbaImage ButtonBackground { get; set; } = _unpainted;
    public RgbaImage LitFace { get; set; } = _unpainted;
    public RgbaImage LitSquare { get; set; } = _unpainted;
    public RgbaImage UndoIcon { get; set; } = _unpainted;
    public RgbaImage LabelPlate { get; set; } = _unpainted;

    /// <summary>White, to be tinted with a track's colour: its number plate and its swatch.</summary>
    public RgbaImage ColourSwatch { get; set; } = _unpainted;
    public RgbaImage AtEnd { get; set; } = _unpainted;
    public RgbaImage RedoIcon { get; set; } = _unpainted;
    public RgbaImage ShowLoopControlsButton { get; set; } = _unpainted;
    public RgbaImage ShowTimingControlsButton { get; set; } = _unpainted;
    public RgbaImage TimingControlsBackground { get; set; } = _unpainted;
    public RgbaImage MergeButton { get; set; } = _unpainted;
    public RgbaImage FeedbackDialogButtonEmpty { get; set; } = _unpainted;
    public RgbaImage FeedbackDialogButtonFilled { get; set; } = _unpainted;
    public RgbaImage NormalPositionIndicator { get; set; } = _unpainted;
    public RgbaImage RecordingPositionIndicator { get; set; } = _unpainted;
    public RgbaImage TransparentPositionIndicator { get; set; } = _unpainted;
    private RgbaImage[]? _manualCalibrateScreenshots;
    private RgbaImage[]? _manualGetStartedPart2Screenshots;
    private RgbaImage[]? _manualSessionsScreenshots;
    private (ILog Log, string IconFontPath, string ManualFolder)? _manualSources;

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

    public override void StartPhase1() => PaintTextures(Platform.Log);

    /// <summary>Paints every image, with the icons from the shipped icon font and the shipped manual pictures.</summary>
    public void PaintTextures(ILog log) => PaintTextures(log, IconFont.DefaultPath, ManualPictures.DefaultFolder);

    /// <summary>
    /// Paints every image; without a readable icon font the icons become plain placeholder marks, and
    /// without readable manual pictures a page shows a drawn stand-in.
    /// </summary>
    public void PaintTextures(ILog log, string iconFontPath, string manualFolder)
    {
        using var font = IconFont.Load(iconFontPath, log);
        var painter = new ThemePainter(font);
        // The shapes and the icons share nothing: they are painted side by side, the start waits for the slower.
        Parallel.Invoke(
            () =>
            {
                PaintSurfaces();
                PaintControls();
                PaintFills();
            },
            () => PaintIcons(painter));

        _manualSources = (log, iconFontPath, manualFolder);
        (_manualCalibrateScreenshots, _manualGetStartedPart2Screenshots, _manualSessionsScreenshots) = (null, null, null);
    }

    // A page's pictures; without readable ones, a drawn stand-in.
    private RgbaImage[] LoadManual(string page, string standInName, int subjectGlyph, ColorF subjectColour)
    {
        if (_manualSources is not var (log, iconFontPath, manualFolder))
        {
            return [];
        }

        if (ManualPictures.Load(manualFolder, page, log) is { } pictures)
        {
            return pictures;
        }

        using var font = IconFont.Load(iconFontPath, log);
        return [ScreenshotPainter.Phone(new ThemePainter(font), standInName, subjectGlyph, subjectColour)];
    }

    private void PaintSurfaces()
    {
        MainBackground = ThemePainter.Band(nameof(MainBackground), 8, 128, Palette.BackgroundTop, Palette.BackgroundBottom);
        HiddenMenu = ThemePainter.Band(nameof(HiddenMenu), 8, 64, Palette.RaisedTop, Palette.SurfaceBottom, Palette.Accent);
        TrackBackground = ThemePainter.Panel(nameof(TrackBackground), 384, 64, 8, Palette.SurfaceTop, Palette.SurfaceBottom, Palette.Border);
        LoopControlsBackground = ThemePainter.Panel(nameof(LoopControlsBackground), 256, 128, 12, Palette.RaisedTop, Palette.SurfaceBottom, Palette.Border);
        MetronomeSettingsBackground = ThemePainter.Panel(nameof(MetronomeSettingsBackground), 256, 48, 8, Palette.SurfaceTop, Palette.SurfaceBottom, Palette.Border);
        TimingControlsBackground = ThemePainter.Panel(nameof(TimingControlsBackground), 256, 128, 12, Palette.RaisedTop, Palette.SurfaceBottom, Palette.AccentDark);
        PositionIndicatorBackground = ThemePainter.Band(nameof(PositionIndicatorBackground), 4, 16, Palette.Sunken, Palette.SurfaceBottom);
        MicVolumeIndicator = ThemePainter.Band(nameof(MicVolumeIndicator), 4, 16, Palette.Green, Palette.GreenDark);
    }

    private void PaintIcons(ThemePainter painter)
    {
        PlayButton = painter.Icon(nameof(PlayButton), IconGlyph.PLAY, Palette.Green);
        TrackMute = painter.Icon(nameof(TrackMute), IconGlyph.VOLUME_HIGH, Palette.Foreground);
        TrackUnmute = painter.Icon(nameof(TrackUnmute), IconGlyph.VOLUME_OFF, Palette.Red);
        // "At the loop's end": the end mark, with what will happen there as its badge; a playing track
        // shows no crossed speaker until it is muted.
        MuteAtEnd = painter.BadgedIcon(nameof(MuteAtEnd), IconGlyph.PAGE_LAST, Palette.Foreground, IconGlyph.VOLUME_OFF, Palette.Orange);
        AtEnd = painter.Icon(nameof(AtEnd), IconGlyph.PAGE_LAST, Palette.Foreground);
        UnmuteAtEnd = painter.BadgedIcon(nameof(UnmuteAtEnd), IconGlyph.PAGE_LAST, Palette.Foreground, IconGlyph.VOLUME_HIGH, Palette.Green);
        ReplayIcon = painter.Icon(nameof(ReplayIcon), IconGlyph.REPLAY, Palette.Foreground);
        Trashcan = painter.Icon(nameof(Trashcan), IconGlyph.TRASH_CAN, Palette.Red);
        ShareIcon = painter.Icon(nameof(ShareIcon), IconGlyph.SHARE_VARIANT, Palette.Foreground);
        FacebookLogo = painter.Icon(nameof(FacebookLogo), IconGlyph.FACEBOOK, Palette.FacebookBlue);
        BackButton = painter.Icon(nameof(BackButton), IconGlyph.ARROW_LEFT, Palette.Foreground);
        MenuButton = painter.Icon(nameof(MenuButton), IconGlyph.MENU, Palette.Foreground);
        RecordSessionButton = ControlPainter.Pill(nameof(RecordSessionButton), Palette.Record, Palette.Red);
        StopSessionRecordingButton = ControlPainter.Pill(nameof(StopSessionRecordingButton), Palette.RaisedTop, Palette.Red);
        Microphone = painter.Icon(nameof(Microphone), IconGlyph.MICROPHONE, Palette.Green);
        NoMicrophone = painter.Icon(nameof(NoMicrophone), IconGlyph.MICROPHONE_OFF, Palette.Red);
        SilenceIcon = painter.Icon(nameof(SilenceIcon), IconGlyph.ACCOUNT_VOICE_OFF, Palette.Amber);
        NoHeadphoneIcon = painter.Icon(nameof(NoHeadphoneIcon), IconGlyph.HEADPHONES_OFF, Palette.Amber);
        MaxVolumeIcon = painter.Icon(nameof(MaxVolumeIcon), IconGlyph.VOLUME_PLUS, Palette.Amber);
        LoopIcon = painter.Icon(nameof(LoopIcon), IconGlyph.INFINITY, Palette.AccentLight);
        MergeButton = painter.Icon(nameof(MergeButton), IconGlyph.CALL_MERGE, Palette.AccentLight);
        UndoIcon = painter.Icon(nameof(UndoIcon), IconGlyph.UNDO, Palette.Foreground);
        RedoIcon = painter.Icon(nameof(RedoIcon), IconGlyph.REDO, Palette.Foreground);
        FeedbackDialogButtonEmpty = painter.Icon(nameof(FeedbackDialogButtonEmpty), IconGlyph.STAR_OUTLINE, Palette.Amber);
        FeedbackDialogButtonFilled = painter.Icon(nameof(FeedbackDialogButtonFilled), IconGlyph.STAR, Palette.Amber);
    }

    private void PaintControls()
    {
        SliderButton = ControlPainter.Knob(nameof(SliderButton));
        SliderButtonBackground = ControlPainter.Dial(nameof(SliderButtonBackground));
        Metronome = ControlPainter.Metronome(nameof(Metronome));
        MetronomeStick = ControlPainter.MetronomeStick(nameof(MetronomeStick));
        ClippingLeftButton = ControlPainter.ClippingHandle(nameof(ClippingLeftButton), right: false);
        ClippingRightButton = ControlPainter.ClippingHandle(nameof(ClippingRightButton), right: true);
        TrackVolume = ControlPainter.VolumeWedge(nameof(TrackVolume));
        StopButton = ControlPainter.StopMark(nameof(StopButton));
        ShowLoopControlsButton = ControlPainter.PageSwitch(nameof(ShowLoopControlsButton), toRight: false);
        ShowTimingControlsButton = ControlPainter.PageSwitch(nameof(ShowTimingControlsButton), toRight: true);
        ButtonBackground = ControlPainter.ButtonFace(nameof(ButtonBackground));
        ButtonBorder = ControlPainter.ButtonFrame(nameof(ButtonBorder));
        LitFace = ControlPainter.LitFace(nameof(LitFace), 288, 96);
        LitSquare = ControlPainter.LitFace(nameof(LitSquare), 192, 192);
        NormalPositionIndicator = ThemePainter.PositionMarker(nameof(NormalPositionIndicator), Palette.Hex(0xF2FBFF));
        RecordingPositionIndicator = ThemePainter.PositionMarker(nameof(RecordingPositionIndicator), Palette.Red);
        TransparentPositionIndicator = ThemePainter.PositionMarker(nameof(TransparentPositionIndicator), Palette.Foreground.WithAlpha(0.35f));
    }

    private void PaintFills()
    {
        OrangeTransparentPixel = ThemePainter.Pixel(nameof(OrangeTransparentPixel), Palette.Orange.WithAlpha(0.45f));
        BlueTransparentPixel = ThemePainter.Pixel(nameof(BlueTransparentPixel), Palette.Accent.WithAlpha(0.35f));
        BlackTransparentPixel = ThemePainter.Pixel(nameof(BlackTransparentPixel), new ColorF(0, 0, 0, 0.6f));
        LabelPlate = ThemePainter.Panel(nameof(LabelPlate), 96, 32, 8, Palette.Sunken.WithAlpha(0.92f), Palette.Sunken.WithAlpha(0.92f), Palette.Border);
        ColourSwatch = ThemePainter.Panel(nameof(ColourSwatch), 96, 96, 16, new ColorF(1, 1, 1), new ColorF(0.92f, 0.92f, 0.92f), new ColorF(1, 1, 1));
        ErrorPixel = ThemePainter.Pixel(nameof(ErrorPixel), Palette.Danger.WithAlpha(0.5f));
        SuccessPixel = ThemePainter.Pixel(nameof(SuccessPixel), Palette.Green.WithAlpha(0.45f));
    }
}
