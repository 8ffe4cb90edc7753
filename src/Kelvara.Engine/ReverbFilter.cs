using System.Diagnostics.CodeAnalysis;
using Kelvara.Engine.Reverb;

namespace Kelvara.Engine;

/// <summary>
/// A per-voice room reverb: early reflections and a feedback delay network with frequency-dependent
/// decay. Set an environment preset by name, keep the loaded parameters with <see cref="USER"/>, or
/// bypass it with <see cref="OFF"/>. The level is the late reverb's, in millibels.
/// </summary>
/// <remarks>
/// The setters are for the main thread. They publish an immutable <see cref="ReverbSettings"/>; the
/// audio thread takes it at the top of a block. A new level or on/off ramps; a new room fades the wet
/// signal out and builds the new one up from silence. Only the wet signal is added: the mixer adds the
/// dry one.
/// </remarks>
public sealed class ReverbFilter
{
    public const string OFF = "Off";
    public const string USER = "User";

    public const float MIN_LEVEL = -10000f;
    public const float MAX_LEVEL = 2000f;

    private const int MAX_BLOCK = 512;
    // Mean square of the wet output below which the tail counts as gone (-120 dB).
    private const float SILENCE = 1e-12f;
    // Anything louder than this is not audio; it is clamped before it can overflow the feedback.
    private const float INPUT_LIMIT = 64f;
    private const float RAMP_SECONDS = 0.02f;
    private const float FADE_SECONDS = 0.01f;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Main thread: reverbs of several tracks may report the same unknown name once between them")]
    private static readonly Lock _unknownLock = new();
    private static readonly HashSet<string> _unknownNames = [];

    // Main thread.
    private string _preset = OFF;
    private float _level;
    private ReverbParameters _loaded;
    private int _version;
    private ReverbSettings _published;

    // Audio thread.
    private ReverbSettings? _applied;
    private bool _ringing;
    private GainRamp _input;
    private GainRamp _late;
    private GainRamp _fade;
    private int _quietFrames;
    private int _drainFrames;
    private int _lateDelay;
    private float _lateScale;
    private float _echoRatio;
    private bool _echoOn;
    private Biquad _inputHigh;
    private Biquad _inputLow;
    private readonly DelayLine _inputLine;
    private readonly EarlyReflections _early = new();
    private readonly AllPassDiffuser _diffuser;
    private readonly FeedbackDelayNetwork _network;
    private readonly EchoLine _echo;
    private readonly float[] _dry = new float[MAX_BLOCK];
    private readonly float[] _earlyLeft = new float[MAX_BLOCK];
    private readonly float[] _earlyRight = new float[MAX_BLOCK];
    private readonly float[] _lateInput = new float[MAX_BLOCK];
    private readonly float[] _lateLeft = new float[MAX_BLOCK];
    private readonly float[] _lateRight = new float[MAX_BLOCK];
    private readonly float[] _echoOutput = new float[MAX_BLOCK];

    public ReverbFilter(int sampleRate, IEngineLog log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 384000);
        SampleRate = sampleRate;
        Log = log;

        var longestInputDelay = ReverbParameters.MAX_REFLECTIONS_DELAY
            + Math.Max(ReverbParameters.MAX_LATE_REVERB_DELAY, EarlyReflections.LONGEST_SPREAD);
        _inputLine = new DelayLine((int)MathF.Ceiling(longestInputDelay * sampleRate) + MAX_BLOCK);
        _diffuser = new AllPassDiffuser(sampleRate, MAX_BLOCK);
        _network = new FeedbackDelayNetwork(sampleRate);
        _echo = new EchoLine(sampleRate);
        _input = new GainRamp((int)(RAMP_SECONDS * sampleRate));
        _late = new GainRamp((int)(RAMP_SECONDS * sampleRate));
        _fade = new GainRamp((int)(FADE_SECONDS * sampleRate));

        _loaded = ReverbPresets.Find(EnvironmentNames[0])!;
        _level = LevelOf(_loaded.LateReverbGain);
        _published = new ReverbSettings(_loaded, _version, false, _loaded.LateReverbGain);
    }

    public int SampleRate { get; }

    /// <summary>The 26 environments, in catalogue order.</summary>
    public static IReadOnlyList<string> EnvironmentNames => ReverbPresets.Names;

    /// <summary>The level in millibels an environment sets, or 0 for a name outside the catalogue.</summary>
    public static float PresetLevel(string name) => ReverbPresets.Find(name) is { } preset ? LevelOf(preset.LateReverbGain) : 0;

    /// <summary>
    /// Setting an environment's name loads all its parameters, level included; <see cref="USER"/> keeps
    /// the parameters loaded last; <see cref="OFF"/> bypasses. An unknown name leaves the filter off and
    /// is logged once.
    /// </summary>
    public string Preset
    {
        get => _preset;
        set
        {
            if (value == OFF || value == USER)
            {
                _preset = value;
                Publish(value == USER);
                return;
            }
            var parameters = ReverbPresets.Find(value ?? "");
            if (parameters is null)
            {
                ReportUnknown(value ?? "");
                _preset = OFF;
                Publish(false);
                return;
            }
            if (parameters != _loaded)
            {
                _loaded = parameters;
                _version++;
            }
            _level = LevelOf(parameters.LateReverbGain);
            _preset = value!;
            Publish(true);
        }
    }

    /// <summary>
    /// Late reverb level in millibels, from <see cref="MIN_LEVEL"/> to <see cref="MAX_LEVEL"/>. It applies at
    /// once (ramped); setting an environment's name sets it back to that environment's level, setting
    /// <see cref="USER"/> keeps it.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Main thread: a level out of range is logged")]
    public float ReverbLevel
    {
        get => _level;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Write($"Reverb level is not a number; it stays at {_level} mB.");
                return;
            }
            var level = Math.Clamp(value, MIN_LEVEL, MAX_LEVEL);
            if (level != value)
            {
                Log.Write($"Reverb level {value} mB is out of range; using {level} mB.");
            }
            _level = level;
            Publish(_published.Enabled);
        }
    }

    internal IEngineLog Log { get; }

    /// <summary>Audio thread: the filter has work to do (not off, or its tail still rings).</summary>
    internal bool IsActive => Volatile.Read(ref _published).Enabled || _ringing;

    /// <summary>
    /// Adds the wet signal of the mono input into the interleaved output, on the caller's thread, for
    /// a filter that no voice plays through: a track bounced as it sounds.
    /// </summary>
    public void ProcessOffline(ReadOnlySpan<float> input, Span<float> output, int channels) => Process(input, output, channels);

    /// <summary>Audio thread: adds the wet signal of the mono input into the interleaved output. Never allocates.</summary>
    [AudioThread]
    internal void Process(ReadOnlySpan<float> input, Span<float> output, int channels)
    {
        if (channels < 1)
        {
            return;
        }
        var frames = Math.Min(input.Length, output.Length / channels);
        for (var start = 0; start < frames; start += MAX_BLOCK)
        {
            var n = Math.Min(MAX_BLOCK, frames - start);
            ProcessBlock(input.Slice(start, n), output.Slice(start * channels, n * channels), channels);
        }
    }

    private void ProcessBlock(ReadOnlySpan<float> input, Span<float> output, int channels)
    {
        TakeSettings();
        if (!_ringing)
        {
            return;
        }
        var n = input.Length;

        var dry = _dry.AsSpan(0, n);
        for (var i = 0; i < n; i++)
        {
            dry[i] = Sanitised(input[i]);
        }
        _input.Apply(dry);
        _inputHigh.Process(dry);
        _inputLow.Process(dry);
        _inputLine.Write(dry);

        var earlyLeft = _earlyLeft.AsSpan(0, n);
        var earlyRight = _earlyRight.AsSpan(0, n);
        _early.Process(_inputLine, earlyLeft, earlyRight);

        var lateInput = _lateInput.AsSpan(0, n);
        _inputLine.CopyTo(lateInput, _lateDelay);
        _diffuser.Process(lateInput);

        var lateLeft = _lateLeft.AsSpan(0, n);
        var lateRight = _lateRight.AsSpan(0, n);
        var energy = _network.Process(lateInput, lateLeft, lateRight);
        if (_echoOn)
        {
            var echo = _echoOutput.AsSpan(0, n);
            // Each output hears a quarter of the lines' energy but all of the echo's.
            energy += FeedbackDelayNetwork.LINES * _echoRatio * _echoRatio * _echo.Process(lateInput, echo);
            BlockMath.MultiplyAdd(echo, _echoRatio, lateLeft);
            BlockMath.MultiplyAdd(echo, _echoRatio, lateRight);
        }

        // Wet = fade × (early + level × late), added into the output.
        _late.Apply(lateLeft, lateRight);
        BlockMath.MultiplyAdd(earlyLeft, 1f, lateLeft);
        BlockMath.MultiplyAdd(earlyRight, 1f, lateRight);
        _fade.Apply(lateLeft, lateRight);
        AddInterleaved(lateLeft, lateRight, output, channels);
        WatchTail(energy, n);
    }

    private static void AddInterleaved(Span<float> left, ReadOnlySpan<float> right, Span<float> output, int channels)
    {
        switch (channels)
        {
            case 1:
                BlockMath.MultiplyAdd(right, 1f, left);
                BlockMath.MultiplyAdd(left, MathF.Sqrt(0.5f), output);
                break;
            case 2:
                for (var i = 0; i < left.Length; i++)
                {
                    output[2 * i] += left[i];
                    output[2 * i + 1] += right[i];
                }
                break;
            default:
                for (var i = 0; i < left.Length; i++)
                {
                    for (var c = 0; c < channels; c++)
                    {
                        output[i * channels + c] += (c & 1) == 0 ? left[i] : right[i];
                    }
                }
                break;
        }
    }

    // Picks up what the main thread published. A new level or on/off ramps. A new room fades the wet
    // signal out and starts again from silence: whatever stage of the old network fed a delay line would
    // otherwise jump at the swap and be heard one delay later.
    private void TakeSettings()
    {
        var settings = Volatile.Read(ref _published);
        if (!_ringing)
        {
            if (settings.Enabled && !ReferenceEquals(settings, _applied))
            {
                Configure(settings);
                _fade.Snap(1f);
                _ringing = true;
            }
            return;
        }
        if (settings.Version != _applied!.Version)
        {
            _fade.MoveTo(0f);
            if (_fade.Value == 0f && _fade.IsSettled)
            {
                ClearState();
                Configure(settings);
                _fade.Snap(1f);
            }
            return;
        }
        if (!ReferenceEquals(settings, _applied))
        {
            _input.MoveTo(settings.Enabled ? 1f : 0f);
            _late.MoveTo(_lateScale * settings.LateReverbGain);
            _applied = settings;
        }
        _fade.MoveTo(1f);
    }

    private void Configure(ReverbSettings settings)
    {
        var p = settings.Parameters;
        var rate = SampleRate;
        var size = 0.15f + 0.85f * Math.Clamp(p.Density, 0f, 1f);
        var reflectionsDelay = Math.Clamp(p.ReflectionsDelay, 0f, ReverbParameters.MAX_REFLECTIONS_DELAY);
        _early.Configure(reflectionsDelay, p.Gain * p.ReflectionsGain, size, rate);
        _lateDelay = (int)MathF.Round((reflectionsDelay + Math.Clamp(p.LateReverbDelay, 0f, ReverbParameters.MAX_LATE_REVERB_DELAY)) * rate);
        _diffuser.Configure(p.Diffusion, size, rate);
        _network.Configure(p, size, rate);

        var echoOn = p.EchoDepth > 0f;
        if (echoOn)
        {
            _echo.Configure(p, rate);
        }
        _echoOn = echoOn;
        // Echo and network share the late energy; at full depth the echo has half of it.
        var echoShare = echoOn ? Math.Clamp(p.EchoDepth, 0f, 1f) / 2f : 0f;
        var networkGain = _network.OutputScale * MathF.Sqrt(1f - echoShare);
        _echoRatio = echoOn ? _echo.OutputScale * MathF.Sqrt(echoShare) / networkGain : 0f;
        _lateScale = p.Gain * networkGain;

        Span<BiquadCoefficients> high = stackalloc BiquadCoefficients[1];
        ButterworthShelf.High(high, p.HFReference, p.GainHF, rate);
        _inputHigh.Coefficients = high[0];
        _inputLow.Coefficients = ButterworthShelf.Low(p.LFReference, p.GainLF, rate);

        _drainFrames = _lateDelay + (int)(EarlyReflections.LONGEST_SPREAD * rate) + _diffuser.TotalDelay
            + _network.LongestLine + (echoOn ? _echo.Delay : 0) + MAX_BLOCK;
        // The input always ramps: a step into the delay line would be heard one pre-delay later.
        _input.MoveTo(settings.Enabled ? 1f : 0f);
        _late.Snap(_lateScale * settings.LateReverbGain);
        _applied = settings;
    }

    // Once off, the tail is watched as it is heard (the lines' energy through the late gain); when it has
    // been silent for longer than any sound can stay inside, everything is cleared and the mixer stops calling.
    private void WatchTail(float energy, int n)
    {
        if (_input.Target != 0f || !_input.IsSettled)
        {
            _quietFrames = 0;
            return;
        }
        var heard = energy * _late.Value * _late.Value / (n * FeedbackDelayNetwork.LINES);
        _quietFrames = heard < SILENCE ? _quietFrames + n : 0;
        if (_quietFrames >= _drainFrames)
        {
            ClearState();
            _ringing = false;
        }
    }

    private void ClearState()
    {
        _inputLine.Clear();
        _diffuser.Clear();
        _network.Clear();
        _echo.Clear();
        _inputHigh.Reset();
        _inputLow.Reset();
        _input.Snap(0f);
        _quietFrames = 0;
    }

    private static float Sanitised(float x)
    {
        if (MathF.Abs(x) <= INPUT_LIMIT)
        {
            return x;
        }
        return float.IsNaN(x) ? 0f : MathF.CopySign(INPUT_LIMIT, x);
    }

    private void Publish(bool enabled) =>
        Volatile.Write(ref _published, new ReverbSettings(_loaded, _version, enabled, MathF.Pow(10f, _level / 2000f)));

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Main thread: an unknown preset is logged once")]
    private void ReportUnknown(string name)
    {
        lock (_unknownLock)
        {
            if (!_unknownNames.Add(name))
            {
                return;
            }
        }
        Log.Write($"Unknown reverb preset \"{name}\"; the reverb stays off.");
    }

    private static float LevelOf(float lateReverbGain) =>
        lateReverbGain > 0f ? Math.Clamp(2000f * MathF.Log10(lateReverbGain), MIN_LEVEL, MAX_LEVEL) : MIN_LEVEL;
}
