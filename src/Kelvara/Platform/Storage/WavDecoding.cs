using Kelvara.Engine;

namespace Kelvara.Platform.Storage;

/// <summary>
/// One WAV file decoded on a worker thread. The main thread polls <see cref="IsDone"/> once per
/// frame and then reads either the clip or the error text; nothing is thrown at it.
/// </summary>
public sealed class WavDecoding
{
    private volatile bool _isDone;

    private WavDecoding()
    {
    }

    public bool IsDone => _isDone;

    /// <summary>The decoded clip once done, or null when decoding failed.</summary>
    public SampleClip? Clip { get; private set; }

    /// <summary>Why decoding failed; empty on success.</summary>
    public string Error { get; private set; } = "";

    public static WavDecoding Start(string path, string clipName)
    {
        var decoding = new WavDecoding();
        ThreadPool.QueueUserWorkItem(static state => state.Decoding.Run(state.Path, state.ClipName), (Decoding: decoding, Path: path, ClipName: clipName), preferLocal: false);
        return decoding;
    }

    private void Run(string path, string clipName)
    {
        try
        {
            Clip = WavDecoder.Decode(path, clipName);
        }
        catch (Exception e)
        {
            Error = e.Message;
        }

        _isDone = true;
    }
}
