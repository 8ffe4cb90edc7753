using System.Numerics;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;

namespace Kelvara.Views;

/// <summary>The state of a <see cref="Waveform"/> and its worker: everything the worker thread touches.</summary>
internal sealed class WaveformRenderer(ILog log)
{
    private const int SLEEP_MILLISECONDS = 50;
    private const float BRIGHTENING = 0.2f;
    private static readonly float[] _flatLine = new float[2];

    private readonly ILog _log = log;
    private readonly RgbaImage _waveformTexture = new(1, 1, nameof(Waveform));

    // Guards every reference and size exchanged with the worker, so that a finished size is never
    // seen with a pixel array of another size and no hand-over step interleaves with SetData.
    private readonly Lock _updateWaveformLock = new();

    private ColorF[]? _updatedWaveformTextureColors;

    // The pixel array the GUI thread has uploaded, for the worker's next pass: with the waiting one,
    // two arrays serve every pass instead of a new one of several megabytes each time.
    private ColorF[]? _spareColors;
    private int _updatedWidth;
    private int _updatedHeight;
    private int _newWidth;
    private int _newHeight;
    private float[]? _generatedWaveformData;

    // Two zeros, so that the first pass draws a flat line.
    private float[]? _generatingWaveformData = new float[2];
    private float[]? _newData;

    // A clip whose samples the worker still has to take, and which request that was.
    private SampleClip? _pendingClip;
    private int _clipRequest;
    private ColorF _mainColor = Theme.Palette.Waveform;
    private volatile bool _isAlive = true;
    private int _passCount;

    // Worker only.
    private float _maxDataValue;
    private float[]? _failedData;
    private float[] _columns = [];

    public Thread? UpdateTextureThread { get; private set; }

    public bool IsAlive
    {
        get => _isAlive;
        set => _isAlive = value;
    }

    public int PassCount => Volatile.Read(ref _passCount);

    public float[]? LastDrawnData
    {
        get
        {
            lock (_updateWaveformLock)
            {
                return _generatedWaveformData;
            }
        }
    }

    public void StartWorker()
    {
        UpdateTextureThread = new Thread(Run) { IsBackground = true, Name = nameof(Waveform) };
        UpdateTextureThread.Start();
    }

    public void SetData(float[]? data)
    {
        if (data == null)
        {
            return;
        }

        lock (_updateWaveformLock)
        {
            // Samples handed over now are newer than any clip still waiting to be taken.
            _pendingClip = null;
            _clipRequest++;
            Pend(data);
        }
    }

    public void SetClip(SampleClip clip)
    {
        lock (_updateWaveformLock)
        {
            _pendingClip = clip;
            _clipRequest++;
        }
    }

    public RgbaImage GetWaveform(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        lock (_updateWaveformLock)
        {
            _waveformTexture.Resize(_updatedWidth, _updatedHeight);
            if (_updatedWaveformTextureColors is { } colors)
            {
                if (colors.Length > 0)
                {
                    _waveformTexture.SetPixels(colors);
                    _waveformTexture.Apply();
                }

                _spareColors = colors;
                _updatedWaveformTextureColors = null;
            }

            if (_waveformTexture.Width == width && _waveformTexture.Height == height)
            {
                return _waveformTexture;
            }

            _newWidth = width;
            _newHeight = height;

            // Next data only ever waits behind pending data, so a pass is due already whenever
            // it is held; otherwise the last drawn samples are drawn again at the new size.
            if (_generatingWaveformData == null && _generatedWaveformData != null)
            {
                _generatingWaveformData = _generatedWaveformData;
            }
        }

        return _waveformTexture;
    }

    public bool NeedsUpdate() => Volatile.Read(ref _pendingClip) != null || Volatile.Read(ref _generatingWaveformData) != null;

    public void SetMainColor(ColorF color)
    {
        lock (_updateWaveformLock)
        {
            if (_mainColor == color)
            {
                return;
            }

            _mainColor = color;

            // What is shown is drawn again in the new colour, as a change of size draws it again.
            if (_generatingWaveformData == null && _generatedWaveformData != null)
            {
                _generatingWaveformData = _generatedWaveformData;
            }
        }
    }

    public void Destroy()
    {
        lock (_updateWaveformLock)
        {
            _isAlive = false;
            _updatedWaveformTextureColors = null;
            _spareColors = null;
            _generatedWaveformData = null;
            _generatingWaveformData = null;
            _newData = null;
            _pendingClip = null;
        }
    }

    public void RunPassIfPending()
    {
        TakePendingClip();
        if (Volatile.Read(ref _generatingWaveformData) != null)
        {
            RunPass();
        }
    }

    /// <summary>The samples of a clip handed over, taken here rather than on the GUI thread.</summary>
    private void TakePendingClip()
    {
        SampleClip? clip;
        int request;
        lock (_updateWaveformLock)
        {
            clip = _pendingClip;
            request = _clipRequest;
        }

        if (clip is not null)
        {
            Summarise(clip, request);
        }
    }

    // Apart from its caller, whose every pass would otherwise pay for this closure.
    private void Summarise(SampleClip clip, int request)
    {
        var summary = WaveformSummary.Summarise(clip, () => Volatile.Read(ref _clipRequest) != request);
        lock (_updateWaveformLock)
        {
            if (summary is not null && _clipRequest == request && _isAlive)
            {
                _pendingClip = null;
                Pend(summary);
            }
        }
    }

    // Under the lock.
    private void Pend(float[] data)
    {
        if (_generatingWaveformData == null)
        {
            _generatingWaveformData = data;
        }
        else
        {
            _newData = data;
        }
    }

    private void Run()
    {
        while (_isAlive)
        {
            RunPassIfPending();
            Thread.Sleep(SLEEP_MILLISECONDS);
        }
    }

    private void RunPass()
    {
        float[]? data;
        int width;
        int height;
        ColorF mainColor;
        lock (_updateWaveformLock)
        {
            data = _generatingWaveformData;
            width = _newWidth;
            height = _newHeight;
            mainColor = _mainColor;
        }

        if (data == null)
        {
            _log.Write("No data available");
            return;
        }

        try
        {
            var colors = Draw(data, width, height, mainColor, out var maxChanged);
            HandOver(data, width, height, colors, maxChanged);
            _failedData = null;
        }
        catch (Exception e)
        {
            Abandon(data, e);
        }
    }

    private ColorF[] Draw(float[] data, int width, int height, ColorF mainColor, out bool maxChanged)
    {
        var colors = TakePixelArray(checked(width * height));
        if (_columns.Length != width)
        {
            _columns = new float[width];
        }

        var columns = _columns;
        Array.Clear(columns);

        // An empty clip draws as the flat line a new waveform starts with.
        if (data.Length == 0)
        {
            data = _flatLine;
        }

        var step = (double)data.Length / width;
        var centre = height / 2;
        var half = (float)centre;
        maxChanged = false;
        for (var i = 0; i < width; i++)
        {
            // The loudest sample of the column, so that a click shorter than a column still shows;
            // it weighs as the samples read for a column once did against the two columns before it.
            var from = Math.Min((int)(step * i), data.Length - 1);
            var to = Math.Max(from + 1, Math.Min((int)(step * (i + 1)), data.Length));
            columns[i] += ColumnPeak(data.AsSpan(from, to - from)) * Waveform.MINIMIZESAMPLESSIZE;
            columns[i] /= Waveform.MINIMIZESAMPLESSIZE;
            var value = columns[i];
            if (i < width - 2)
            {
                columns[i + 1] += value;
                columns[i + 2] += value;
            }

            if (value > _maxDataValue)
            {
                _maxDataValue = value;
                maxChanged = true;
            }

            // NaN while the maximum is still 0: then only the centre pixel is drawn.
            var amp = Math.Min(half * value / _maxDataValue, half);
            for (var k = 0; k < amp; k++)
            {
                var o = Math.Abs(k * BRIGHTENING / amp);
                var color = new ColorF(mainColor.R + o, mainColor.G + o, mainColor.B + o, 1f);
                colors[i + (width * (centre + k))] = color;
                colors[i + (width * (centre - k))] = color;
            }

            // A zero-height request gets an empty image rather than a pass that fails forever.
            if (height > 0)
            {
                colors[i + (width * centre)] = mainColor;
            }
        }

        return colors;
    }

    // Every sample of a long clip passes through here once a pass: a vector at a time.
    private static float ColumnPeak(ReadOnlySpan<float> samples)
    {
        var peaks = Vector<float>.Zero;
        var i = 0;
        for (; i <= samples.Length - Vector<float>.Count; i += Vector<float>.Count)
        {
            peaks = Vector.Max(peaks, Vector.Abs(new Vector<float>(samples[i..])));
        }

        var peak = 0f;
        for (var lane = 0; lane < Vector<float>.Count; lane++)
        {
            peak = Math.Max(peak, peaks[lane]);
        }

        for (; i < samples.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(samples[i]));
        }

        return peak;
    }

    /// <summary>The uploaded array back from the GUI thread when it has the size, all transparent; else a new one.</summary>
    private ColorF[] TakePixelArray(int length)
    {
        ColorF[]? colors;
        lock (_updateWaveformLock)
        {
            colors = _spareColors;
            _spareColors = null;
        }

        if (colors?.Length != length)
        {
            return new ColorF[length];
        }

        Array.Clear(colors);
        return colors;
    }

    private void HandOver(float[] data, int width, int height, ColorF[] colors, bool maxChanged)
    {
        lock (_updateWaveformLock)
        {
            // Destroy dropped everything while the pass ran; nothing may come back.
            if (!_isAlive)
            {
                return;
            }

            _generatedWaveformData = data;

            // The early columns were drawn against a smaller maximum: draw them again.
            if (_newData == null && maxChanged)
            {
                _newData = data;
            }

            _generatingWaveformData = null;
            if (_newData != null)
            {
                _generatingWaveformData = _newData;
                _newData = null;
            }

            _updatedWidth = width;
            _updatedHeight = height;

            // One the GUI thread never uploaded serves the next pass.
            _spareColors ??= _updatedWaveformTextureColors;
            _updatedWaveformTextureColors = colors;
            _passCount++;
        }
    }

    private void Abandon(float[] data, Exception failure)
    {
        lock (_updateWaveformLock)
        {
            // Newer samples replace ones that cannot be drawn; otherwise the pass is tried again.
            if (_newData != null && _isAlive)
            {
                _generatingWaveformData = _newData;
                _newData = null;
            }
        }

        // Retrying the same array every sleep would fill the log with one line per 50 ms.
        if (!ReferenceEquals(data, _failedData))
        {
            _failedData = data;
            _log.Write("Something went wrong while updating waveform. Try again. Message:" + failure.Message);
        }
    }
}
