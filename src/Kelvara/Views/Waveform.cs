using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;

namespace Kelvara.Views;

/// <summary>
/// Turns a sample array into an image: a symmetric, smoothed amplitude envelope around a horizontal
/// centre line. The pixels are computed on a worker thread that this object owns; the GUI thread only
/// uploads finished passes, so a long clip never stalls a frame.
/// </summary>
/// <remarks>
/// The sample arrays are shared, not copied: an owner that hands an array over must not write into it
/// afterwards.
/// </remarks>
public sealed class Waveform
{
    /// <summary>How much a column's own peak weighs against the two columns before it, which smooth it.</summary>
    public const int MINIMIZESAMPLESSIZE = 3;

    // All state lives in the renderer: the worker references only it, so a Waveform that its owner
    // forgets can still be collected, and its finalizer then stops the worker.
    private readonly WaveformRenderer _renderer;

    public Waveform(ILog log)
        : this(log, startWorker: true)
    {
    }

    /// <summary>Without a worker the caller runs the passes itself (<see cref="RunPass"/>).</summary>
    internal Waveform(ILog log, bool startWorker)
    {
        _renderer = new WaveformRenderer(log);
        if (startWorker)
        {
            _renderer.StartWorker();
        }
    }

    ~Waveform()
    {
        _renderer.IsAlive = false;
    }

    /// <summary>The worker runs while this is true; <see cref="Destroy"/> clears it.</summary>
    public bool IsAlive => _renderer.IsAlive;

    internal Thread? WorkerThread => _renderer.UpdateTextureThread;

    /// <summary>Passes that finished with a hand-over.</summary>
    internal int PassCount => _renderer.PassCount;

    /// <summary>The samples drawn by the last finished pass.</summary>
    internal float[]? LastDrawnData => _renderer.LastDrawnData;

    /// <summary>One worker iteration without the sleep: a drawing pass if data is pending.</summary>
    internal void RunPass() => _renderer.RunPassIfPending();

    /// <summary>Hands new samples over; null is ignored. The newest array always wins over older waiting ones.</summary>
    public void SetData(float[]? data) => _renderer.SetData(data);

    /// <summary>
    /// Hands a clip over: its samples are taken on the worker, in pieces, so a long clip costs the GUI
    /// thread nothing. A later <see cref="SetData"/> or <see cref="SetClip"/> wins over it.
    /// </summary>
    public void SetClip(SampleClip clip) => _renderer.SetClip(clip);

    /// <summary>
    /// The image to draw into a rectangle of <paramref name="width"/> × <paramref name="height"/> pixels
    /// (GUI thread). Uploads a finished pass if one waits; asks for a redraw when the size differs, and
    /// until it arrives returns the previous image, which the caller draws stretched.
    /// </summary>
    public RgbaImage GetWaveform(int width, int height) => _renderer.GetWaveform(width, height);

    /// <summary>True while samples wait to be drawn or are being drawn.</summary>
    public bool NeedsUpdate() => _renderer.NeedsUpdate();

    /// <summary>Colour of the centre line and base colour of the envelope; a new one draws the picture again.</summary>
    public void SetMainColor(ColorF color) => _renderer.SetMainColor(color);

    /// <summary>Stops the worker after its current sleep and drops every array. Not to be called again afterwards.</summary>
    public void Destroy()
    {
        _renderer.Destroy();
        GC.SuppressFinalize(this);
    }
}
