using System.Diagnostics;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Kelvara.Engine;

/// <summary>
/// Renders every playing voice into the output on the audio thread, in fixed internal blocks.
/// Main-thread changes arrive as stamped commands and take effect at the frame they were stamped
/// with; one that arrives late is carried forward by the frames rendered since. Time is the device
/// clock's: frames the device lost in a dropout are skipped, so the loop keeps the clock's time.
/// </summary>
public sealed class SoftwareMixer
{
    /// <summary>The internal block: commands split blocks, devices may ask for any size.</summary>
    internal const int BLOCK_FRAMES = 256;

    // Commands are a few per user action; this holds many frames of them.
    private const int COMMAND_CAPACITY = 4096;

    // Up to this many voices the processor's own prefetching keeps up with their clips.
    private const int PREFETCH_FROM_VOICES = 32;

    private readonly int _channels;
    private readonly Func<double> _secondsNow;
    private readonly SpscRing<VoiceCommand> _commands = new(COMMAND_CAPACITY);

    // The block's sums: mono clips, and the two channels of stereo clips.
    private readonly float[] _mono = new float[BLOCK_FRAMES];
    private readonly float[] _left = new float[BLOCK_FRAMES];
    private readonly float[] _right = new float[BLOCK_FRAMES];

    // One voice alone, for its reverb's input.
    private readonly float[] _voiceMono = new float[BLOCK_FRAMES];
    private readonly float[] _voiceLeft = new float[BLOCK_FRAMES];
    private readonly float[] _voiceRight = new float[BLOCK_FRAMES];

    // What the taps get for frames the device lost: it played silence.
    private readonly float[] _silence;
    private long _renderedFrames;
    private long _commandsSent;
    private long _commandsApplied;
    private VoicePlayback? _soloist;
    private AudioFault? _fault;
    private bool _renderFaultSeen;
    private bool _stereoSumsUsed = true;
    private bool _timesCallbacks;

    internal SoftwareMixer(int sampleRate, int channels, Func<double> secondsNow)
    {
        _channels = channels;
        _secondsNow = secondsNow;
        _silence = new float[BLOCK_FRAMES * channels];
        Clock = new DeviceClock(sampleRate, output: true);
    }

    /// <summary>Frames rendered since start.</summary>
    public long RenderedFrames => Volatile.Read(ref _renderedFrames);

    internal CopyOnWriteArray<VoicePlayback> Voices { get; } = new();
    internal CopyOnWriteArray<OutputMixTap> Taps { get; } = new();

    /// <summary>The output's frame counter (rendered and skipped frames) against the monotonic clock.</summary>
    internal DeviceClock Clock { get; }

    /// <summary>The frames counted and the clock line, as of the last callback.</summary>
    internal CallbackStamp Stamp => Clock.Stamp;

    /// <summary>How long callbacks run and how far apart they come, while <see cref="TimesCallbacks"/>.</summary>
    internal CallbackTimings Timings { get; } = new();

    /// <summary>
    /// Whether callbacks are timed: two clock reads and two runtime counters are a quarter of a
    /// light callback, for a histogram only the debug log reads.
    /// </summary>
    internal bool TimesCallbacks
    {
        get => Volatile.Read(ref _timesCallbacks);
        set => Volatile.Write(ref _timesCallbacks, value);
    }

    /// <summary>The time on the engine's clock, for devices that stamp their own callbacks.</summary>
    public double SecondsNow => _secondsNow();

    /// <summary>Main thread: the commands that went into the ring since start.</summary>
    internal long CommandsSent => _commandsSent;

    /// <summary>The commands the audio thread has applied since start: a voice no longer reads what the first this many replaced.</summary>
    internal long CommandsApplied => Volatile.Read(ref _commandsApplied);

    /// <summary>The one voice heard while set, from the next block on; the others go on in time, silent.</summary>
    internal VoicePlayback? Soloist
    {
        get => Volatile.Read(ref _soloist);
        set => Volatile.Write(ref _soloist, value);
    }

    /// <summary>Main thread: false when the command ring is full.</summary>
    internal bool TrySend(in VoiceCommand command)
    {
        if (!_commands.TryEnqueue(command))
        {
            return false;
        }

        _commandsSent++;
        return true;
    }

    /// <summary>Main thread: the last exception the audio thread caught, once.</summary>
    internal AudioFault? TakeFault() => Interlocked.Exchange(ref _fault, null);

    /// <summary>
    /// Audio thread: fills the interleaved block (the engine's channel count), hands it to the
    /// output-mix taps and returns. Never allocates, never blocks, never throws.
    /// </summary>
    [AudioThread]
    public void Render(Span<float> interleaved) => Render(interleaved, _secondsNow());

    /// <summary>As <see cref="Render(Span{float})"/>, for a callback that the device says came at the given time.</summary>
    [AudioThread]
    public void Render(Span<float> interleaved, double callbackSeconds) => Render(interleaved, callbackSeconds, skipped: -1);

    /// <summary>
    /// As <see cref="Render(Span{float})"/>, for a device that counts its frames itself: first every
    /// voice moves on over the frames it says it passed over (an overrun), so nothing moves against
    /// its count, and no frame is inferred from callback times.
    /// </summary>
    [AudioThread]
    public void RenderCycle(Span<float> interleaved, long skipped, double callbackSeconds) => Render(interleaved, callbackSeconds, Math.Max(0, skipped));

    /// <summary>Audio thread: the device's sound server says the output ran dry; counted as a dropout (or more of the last one), nothing moved.</summary>
    [AudioThread]
    public void CountDropout(long lostFrames, bool continues = false) => Clock.Told(lostFrames, continues);

    // Skipped frames as the device counts them, or -1 for the clock to find them from the callback's time.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    private void Render(Span<float> interleaved, double callbackSeconds, long skipped)
    {
        using var callback = ThreadSafety.EnterAudioThread();
        var timed = TimesCallbacks;
        var began = timed ? Stopwatch.GetTimestamp() : 0;
        var collections = timed ? GC.CollectionCount(0) : 0;
        var compiled = timed ? JitInfo.GetCompiledMethodCount(currentThread: true) : 0;
        var frames = interleaved.Length / _channels;
        var block = interleaved[..(frames * _channels)];
        interleaved[block.Length..].Clear();
        if (frames == 0)
        {
            return;
        }

        var lost = skipped >= 0 ? Clock.Skipped(skipped) : Clock.Lost(_renderedFrames, callbackSeconds, frames);
        if (lost > 0)
        {
            Skip(lost);
        }

        var start = _renderedFrames;
        try
        {
            // Every frame is written by the mix: no clearing first.
            for (var offset = 0; offset < frames; offset += BLOCK_FRAMES)
            {
                var count = Math.Min(BLOCK_FRAMES, frames - offset);
                RenderBlock(block.Slice(offset * _channels, count * _channels), count);
            }
        }
        catch (Exception e)
        {
            // A fault must not kill the device thread; this block is silent and time still moves.
            block.Clear();
            _stereoSumsUsed = true;
            Volatile.Write(ref _renderedFrames, start + frames);
            if (!_renderFaultSeen)
            {
                _renderFaultSeen = true;
                Interlocked.CompareExchange(ref _fault, new AudioFault(e, null), null);
            }
        }

        Clock.Publish(_renderedFrames, frames, callbackSeconds, SecondsNow);
        Tap(block, start);
        if (timed)
        {
            Timings.Record(began, Stopwatch.GetTimestamp(), GC.CollectionCount(0) != collections, JitInfo.GetCompiledMethodCount(currentThread: true) != compiled);
        }
        else
        {
            Timings.Untimed();
        }
    }

    [AudioThread]
    private void Tap(Span<float> block, long frame)
    {
        foreach (var tap in Taps.Items)
        {
            try
            {
                tap(block, _channels, frame);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _fault, new AudioFault(e, tap), null);
            }
        }
    }

    /// <summary>Moves every voice on over frames the device lost, applying the commands due among them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    private void Skip(long frames)
    {
        var start = _renderedFrames;
        var end = start + frames;
        while (_renderedFrames < end)
        {
            ApplyCommandsDue(_renderedFrames);
            var until = _commands.TryPeek(out var next) && next.Stamp < end ? next.Stamp : end;
            foreach (var voice in Voices.Items)
            {
                voice.Skip(until - _renderedFrames);
            }

            Volatile.Write(ref _renderedFrames, until);
        }

        for (var done = 0L; done < frames; done += BLOCK_FRAMES)
        {
            Tap(_silence.AsSpan(0, (int)Math.Min(frames - done, BLOCK_FRAMES) * _channels), start + done);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    private void RenderBlock(Span<float> output, int frames)
    {
        var start = _renderedFrames;
        var done = 0;
        while (true)
        {
            ApplyCommandsDue(start + done);
            var end = _commands.TryPeek(out var next) && next.Stamp < start + frames ? (int)(next.Stamp - start) : frames;

            // Read after the commands: a voice they name was published before them.
            Mix(Voices.Items, output.Slice(done * _channels, (end - done) * _channels), end - done);
            done = end;
            if (done == frames)
            {
                break;
            }
        }

        Volatile.Write(ref _renderedFrames, start + frames);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    private void ApplyCommandsDue(long frame)
    {
        while (_commands.TryPeek(out var command) && command.Stamp <= frame)
        {
            command.Target.Apply(command.State, frame - command.Stamp);
            _commands.Dequeue();
            Volatile.Write(ref _commandsApplied, _commandsApplied + 1);
        }
    }

    // Fully optimised from the first callback: no tier-0 code on the audio thread.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    private unsafe void Mix(VoicePlayback[] voices, Span<float> output, int frames)
    {
        _mono.AsSpan(0, frames).Clear();

        // The stereo sums are cleared, whole, only after a stereo clip wrote into them.
        if (_stereoSumsUsed)
        {
            _left.AsSpan().Clear();
            _right.AsSpan().Clear();
        }

        var stereo = false;
        var reverbs = false;
        var soloist = Soloist;
        fixed (float* o = output, mono = _mono, left = _left, right = _right)
        {
            if (voices.Length > PREFETCH_FROM_VOICES)
            {
                foreach (var voice in voices)
                {
                    voice.Prefetch(frames);
                }
            }

            foreach (var voice in voices)
            {
                if (soloist is not null && voice != soloist)
                {
                    voice.Skip(frames);
                }
                else if (voice.Reverb.IsActive)
                {
                    // Reverbs add into the output, which the sums then add to.
                    if (!reverbs)
                    {
                        output.Clear();
                        reverbs = true;
                    }

                    // Also for a stopped voice, so that its tail rings out.
                    stereo |= MixWithReverb(voice, output, mono, left, right, frames);
                }
                else
                {
                    stereo |= voice.Render(mono, left, right, frames) == 2;
                }
            }

            OutputInterleaver.Put(o, _channels, mono, left, right, stereo, add: reverbs, frames);
        }

        _stereoSumsUsed = stereo;
    }

    /// <summary>Renders the voice on its own, adds it to the sums and feeds its mono signal to its reverb. True for a stereo clip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    private unsafe bool MixWithReverb(VoicePlayback voice, Span<float> output, float* mono, float* left, float* right, int frames)
    {
        var wet = _voiceMono.AsSpan(0, frames);
        wet.Clear();
        _voiceLeft.AsSpan(0, frames).Clear();
        _voiceRight.AsSpan(0, frames).Clear();
        var stereo = false;
        fixed (float* voiceMono = wet, voiceLeft = _voiceLeft, voiceRight = _voiceRight)
        {
            switch (voice.Render(voiceMono, voiceLeft, voiceRight, frames))
            {
                case 1:
                    for (var i = 0; i < frames; i++)
                    {
                        mono[i] += voiceMono[i];
                    }

                    break;
                case 2:
                    stereo = true;
                    for (var i = 0; i < frames; i++)
                    {
                        left[i] += voiceLeft[i];
                        right[i] += voiceRight[i];
                        voiceMono[i] = (voiceLeft[i] + voiceRight[i]) * 0.5f;
                    }

                    break;
            }
        }

        voice.Reverb.Process(wet, output, _channels);
        return stereo;
    }
}
