using Kelvara.Platform;

namespace Kelvara.Views;

public sealed class Waveform(ILog log)
{
    private readonly RgbaImage _image = new(1, 1);

    public ILog Log { get; } = log;

    public void SetData(float[]? data)
    {
    }

    public RgbaImage GetWaveform(int width, int height) => _image;

    public bool NeedsUpdate() => false;

    public void SetMainColor(ColorF color)
    {
    }

    public void Destroy()
    {
    }
}
