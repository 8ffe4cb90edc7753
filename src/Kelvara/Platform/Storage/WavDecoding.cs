using System.Diagnostics;
using Kelvara.Engine;

namespace Kelvara.Platform.Storage;

/// <summary>
/// One WAV file decoded on a worker thread into a track's form (one channel at the output rate). The
/// main thread polls <see cref="IsDone"/> once per frame and then reads either the clip or the error
/// text; nothing is thrown at it. A decode that has not ended within <see cref="TIME_LIMIT_SECONDS"/>
/// counts as failed, so that a file that never finishes reading cannot hold up every later load.
/// </summary>
public sealed class WavDecoding
{
    public const int TIME_LIMIT_SECONDS = 30;

    private readonly long _started = Stopwatch.GetTimestamp();

    // Set once, by whichever comes first: the worker's result or the time limit.
    private Result? _result;

    private WavDecoding()
    {
    }

    public bool IsDone
    {
        get
        {
            if (Volatile.Read(ref _result) is null && Stopwatch.GetElapsedTime(_started).TotalSeconds > TIME_LIMIT_SECONDS)
            {
                Finish(new Result(null, $"reading the file took longer than {TIME_LIMIT_SECONDS} seconds"));
            }

            return Volatile.Read(ref _result) is not null;
        }
    }

    /// <summary>The decoded clip once done, or null when decoding failed.</summary>
    public SampleClip? Clip => Volatile.Read(ref _result)?.Clip;

    /// <summary>Why decoding failed; empty on success.</summary>
    public string Error => Volatile.Read(ref _result)?.Error ?? "";

    public static WavDecoding Start(string path, string clipName, int outputRate, int maxMinutes)
    {
        var decoding = new WavDecoding();
        ThreadPool.QueueUserWorkItem(static state => state.Decoding.Run(state.Path, state.ClipName, state.OutputRate, state.MaxMinutes), (Decoding: decoding, Path: path, ClipName: clipName, OutputRate: outputRate, MaxMinutes: maxMinutes), preferLocal: false);
        return decoding;
    }

    private void Run(string path, string clipName, int outputRate, int maxMinutes)
    {
        try
        {
            Finish(new Result(WavDecoder.DecodeTrack(path, clipName, outputRate, maxMinutes), ""));
        }
        catch (Exception e)
        {
            Finish(new Result(null, e.Message));
        }
    }

    private void Finish(Result result) => Interlocked.CompareExchange(ref _result, result, null);

    private sealed record Result(SampleClip? Clip, string Error);
}
