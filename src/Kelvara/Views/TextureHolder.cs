using Kelvara.Platform;

namespace Kelvara.Views;

public sealed class TextureHolder : HostComponent
{
    public RgbaImage MainBackground { get; } = Solid(0.06f, 0.07f, 0.09f);
    public RgbaImage HiddenMenu { get; } = Solid(0.12f, 0.13f, 0.17f);
    public RgbaImage TrackBackground { get; } = Solid(0.10f, 0.11f, 0.14f);
    public RgbaImage LoopControlsBackground { get; } = Solid(0.12f, 0.13f, 0.17f);
    public RgbaImage MetronomeSettingsBackground { get; } = Solid(0.14f, 0.12f, 0.17f);
    public RgbaImage PositionIndicatorBackground { get; } = Solid(0.08f, 0.09f, 0.11f);
    public RgbaImage MicVolumeIndicator { get; } = Solid(0.3f, 0.9f, 0.4f);
    public RgbaImage NormalPositionIndicator { get; } = Solid(0.9f, 0.9f, 0.9f);
    public RgbaImage TransparentPositionIndicator { get; } = Solid(0.9f, 0.9f, 0.9f, 0.3f);
    public RgbaImage RecordingPositionIndicator { get; } = Solid(0.9f, 0.2f, 0.2f);
    public RgbaImage BlueTransparentPixel { get; } = Solid(0.2f, 0.5f, 0.9f, 0.3f);
    public RgbaImage BlackTransparentPixel { get; } = Solid(0, 0, 0, 0.6f);
    public RgbaImage MenuButton { get; } = Solid(0.8f, 0.8f, 0.8f);
    public RgbaImage BackButton { get; } = Solid(0.8f, 0.8f, 0.8f);

    private static RgbaImage Solid(float r, float g, float b, float a = 1)
    {
        var image = new RgbaImage(1, 1);
        image.SetPixels([new ColorF(r, g, b, a)]);
        image.Apply();
        return image;
    }
}
