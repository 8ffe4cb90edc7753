namespace Kelvara.Engine;

/// <summary>
/// A playback voice: a clip, volume, pitch (negative plays backwards), position in frames, loop flag.
/// All members are for the main thread. Reads are as of the engine's frame stamp and every change is
/// stamped with it, so the mixer plays what the main thread reads, to the sample.
/// </summary>
public sealed class AudioVoice
{
    // Far beyond musical use; keeps the fixed-point steps small.
    private const float MAX_PITCH = 4f;

    private readonly AudioEngine _engine;
    private readonly VoicePlayback _playback;
    private VoiceState _state;
    private long _stateStamp;
    private float _pitch = 1f;
    private bool _awaitingResend;

    internal AudioVoice(AudioEngine engine, ReverbFilter reverb)
    {
        _engine = engine;
        _playback = new VoicePlayback(reverb);
        _state.Volume = 1f;
        _state.PitchFixed = VoiceState.ONE;
        _stateStamp = engine.FrameStamp;
        _playback.Apply(_state, 0);
    }

    /// <summary>The clip; setting it stops the voice at frame 0.</summary>
    public SampleClip? Clip
    {
        get => _state.Clip;
        set
        {
            Settle();
            _state.Clip = value;
            _state.Playing = false;
            _state.Position = 0;
            Send();
        }
    }

    /// <summary>Clamped to [0, 1]; not a number reads as 0.</summary>
    public float Volume
    {
        get => _state.Volume;
        set
        {
            Settle();
            _state.Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Send();
        }
    }

    /// <summary>Playback rate, clamped to [-4, 4]; negative plays backwards; 0 or not a number holds the position.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            Settle();
            _pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, -MAX_PITCH, MAX_PITCH);
            _state.PitchFixed = (long)Math.Round(_pitch * (double)VoiceState.ONE);
            Send();
        }
    }

    public bool Loop
    {
        get => _state.Loop;
        set
        {
            Settle();
            _state.Loop = value;
            Send();
        }
    }

    /// <summary>Position in frames now (at the engine's frame stamp), whether playing or not; set outside the clip it wraps when looping and is clamped otherwise.</summary>
    public int TimeSamples
    {
        get
        {
            Settle();
            return (int)(_state.Position >> 32);
        }
        set
        {
            Settle();
            _state.Position = _state.Place(value) << 32;
            Send();
        }
    }

    /// <summary>
    /// Output frames played (at the frame stamp) since the voice was last at the start of its clip in
    /// the playing direction: its first frame forwards, its last backwards. Exact at any pitch, for
    /// finding the output frame at which a loop began.
    /// </summary>
    public long FramesSinceClipStart
    {
        get
        {
            Settle();
            var step = Math.Abs(_state.PitchFixed);
            if (step == 0 || _state.Length == 0)
            {
                return 0;
            }

            var into = _state.PitchFixed > 0 ? _state.Position : ((long)_state.Length << 32) - _state.Position - 1;
            return Math.Max(0, into) / step;
        }
    }

    public bool IsPlaying
    {
        get
        {
            Settle();
            return _state.Playing;
        }
    }

    public ReverbFilter Reverb => _playback.Reverb;

    internal VoicePlayback Playback => _playback;

    /// <summary>Plays from the current position; without a clip it does nothing.</summary>
    public void Play()
    {
        if (_state.Clip is null)
        {
            return;
        }

        Settle();
        _state.Playing = true;
        _state.Advance(0);
        Send();
    }

    /// <summary>Holds the position.</summary>
    public void Pause()
    {
        Settle();
        _state.Playing = false;
        Send();
    }

    /// <summary>Stops and returns to frame 0.</summary>
    public void Stop()
    {
        Settle();
        _state.Playing = false;
        _state.Position = 0;
        Send();
    }

    /// <summary>Sends the state as of the current frame stamp; false when the mixer's command ring is full.</summary>
    internal bool TrySend()
    {
        ThreadSafety.EnsureNotAudioThread();
        Settle();
        if (!_engine.Mixer.TrySend(new VoiceCommand(_playback, _state, _stateStamp)))
        {
            return false;
        }

        _awaitingResend = false;
        return true;
    }

    // Brings the model to the frame stamp: where the audio thread has the voice at that frame.
    private void Settle()
    {
        var stamp = _engine.FrameStamp;
        _state.Advance(stamp - _stateStamp);
        _stateStamp = stamp;
    }

    private void Send()
    {
        if (!TrySend() && !_awaitingResend)
        {
            _awaitingResend = true;
            _engine.ResendLater(this);
        }
    }
}
