using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Audio;

/// <summary>
/// The master clock: one looping voice whose clip is exactly one bar (the accent click, then the
/// beat clicks). It plays from start-up to the end, muted or not, and raises its start-over event
/// in the fixed-rate tick whenever the bar wraps.
/// </summary>
public sealed class Metronome : HostComponent
{
    public const string PREFERENCES_BEAT_INDEX = "BeatAudioClipIndex";
    public const string PREFERENCES_ACCENT_INDEX = "BeatAccentAudioClipIndex";

    /// <summary>The click's own volume in percent, 1 to 100; missing reads as the first start's 50.</summary>
    public const string PREFERENCES_CLICK_VOLUME = "MetronomeVolumePercent";

    /// <summary>1 when a free first recording starts after one bar of clicks, 0 (or missing) when it starts on the tap.</summary>
    public const string PREFERENCES_COUNT_IN = "CountInBars";

    private AudioVoice? _metronomeAudioSource;
    private float _bpm = 120;
    private float _accent = 4;
    private float _beatAudioClipIndex;
    private float _beatAccentAudioClipIndex;
    private readonly LoopWrapCounter _barWraps = new();
    private float _volumeBeforeMute = 0.5f;
    private float[][] _metronomeSoundsData = [];

    // A change only marks the bar clip due; it is built when the clock is next used, so changes made
    // together (a loaded loop's tempo and accent) cost one build, and a dragged trim at most one a frame.
    private bool _barClipDue;
    private bool _clicksChanged;

    // Two buffers in turn for the bar clips: a build writes the one that the clip it replaces does not
    // use, so a trim dragged across a long bar (a new length every frame) allocates nothing.
    private readonly float[][] _barBuffers = [[], []];
    private readonly SampleClip?[] _barBufferClips = new SampleClip?[2];
    private int _barBuffer;

    /// <summary>A template with its selectable click sounds.</summary>
    public Metronome(SampleClip[] metronomeSounds) => MetronomeSounds = metronomeSounds;

    public AudioStartOverDelegate? AudioStartOverEvent { get; set; }

    /// <summary>The selectable click sounds, by index.</summary>
    public SampleClip[] MetronomeSounds { get; }

    public float BPM
    {
        get => _bpm;
        set
        {
            if (value >= 1 && value < 1000 && value != _bpm)
            {
                _bpm = value;
                _barClipDue = true;
            }
        }
    }

    public float Accent
    {
        get => _accent;
        set
        {
            var accent = MathF.Round(value);
            if (accent > 0 && accent <= 16 && accent != _accent)
            {
                _accent = accent;
                MarkClicksChanged();
            }
        }
    }

    public float Volume
    {
        get => Voice.Volume;
        set
        {
            if (value != Voice.Volume)
            {
                Voice.Volume = value;
            }
        }
    }

    public bool IsMuted => Voice.Volume == 0;

    /// <summary>How loud the clicks are when the metronome is on, whether it is on now or not; kept in the preferences.</summary>
    public float ClickVolume
    {
        get => IsMuted ? _volumeBeforeMute : Voice.Volume;
        set
        {
            var volume = float.IsNaN(value) ? _volumeBeforeMute : Math.Clamp(value, 0.01f, 1);
            if (IsMuted)
            {
                _volumeBeforeMute = volume;
            }
            else
            {
                Volume = volume;
            }

            Platform.Preferences.SetInt(PREFERENCES_CLICK_VOLUME, (int)MathF.Round(volume * 100));
        }
    }

    public float Pitch
    {
        get => Voice.Pitch;
        set
        {
            var current = Voice.Pitch;
            if ((value > 0 && current < 0) || (value < 0 && current > 0))
            {
                // A reversal moves the position against the old direction; it is not a wrap.
                _barWraps.Reset(GetTimesamplesPosition(), Platform.Audio.FrameStamp);
            }

            Voice.Pitch = value;
        }
    }

    public float BeatAudioClipIndex
    {
        get => _beatAudioClipIndex;
        set => SetSoundIndex(ref _beatAudioClipIndex, value, PREFERENCES_BEAT_INDEX);
    }

    public float BeatAccentAudioClipIndex
    {
        get => _beatAccentAudioClipIndex;
        set => SetSoundIndex(ref _beatAccentAudioClipIndex, value, PREFERENCES_ACCENT_INDEX);
    }

    /// <summary>A free first recording starts after one bar of clicks; kept in the preferences.</summary>
    public bool CountIn
    {
        get => Platform.Preferences.GetInt(PREFERENCES_COUNT_IN) > 0;
        set => Platform.Preferences.SetInt(PREFERENCES_COUNT_IN, value ? 1 : 0);
    }

    /// <summary>The beats left in the bar, counting the one that plays: Accent at the bar's start, 1 in its last beat.</summary>
    public int BeatsLeftInBar
    {
        get
        {
            var length = GetNumberOfSamples();
            if (length == 0)
            {
                return 0;
            }

            var played = Pitch < 0 ? length - 1 - GetTimesamplesPosition() : GetTimesamplesPosition();
            return (int)_accent - Math.Min((int)_accent - 1, (int)((long)played * (int)_accent / length));
        }
    }

    /// <summary>The current bar clip.</summary>
    internal SampleClip? BarClip => Voice.Clip;

    private AudioVoice Voice
    {
        get
        {
            var voice = _metronomeAudioSource ?? throw new InvalidOperationException("the metronome template has no voice; clone it");
            if (_barClipDue)
            {
                CreateMetronomeSound(voice);
            }

            return voice;
        }
    }

    /// <summary>A new metronome from this template, attached to the host and playing muted.</summary>
    public Metronome Clone(AppHost host) => host.Add(new Metronome(MetronomeSounds));

    public override void StartPhase1()
    {
        _bpm = 120;
        _accent = 4;
        var rate = Platform.Audio.OutputSampleRate;
        _metronomeSoundsData = [.. MetronomeSounds.Select(sound => PrepareSound(sound, rate))];

        _metronomeAudioSource = Platform.Audio.CreateVoice();
        _metronomeAudioSource.Loop = true;
        _metronomeAudioSource.Volume = 0;

        var clickVolume = Platform.Preferences.GetInt(PREFERENCES_CLICK_VOLUME);
        _volumeBeforeMute = clickVolume is > 0 and <= 100 ? clickVolume / 100f : 0.5f;
        _beatAudioClipIndex = ValidIndex(PREFERENCES_BEAT_INDEX);
        _beatAccentAudioClipIndex = ValidIndex(PREFERENCES_ACCENT_INDEX);
        CreateMetronomeSound(_metronomeAudioSource);
    }

    /// <summary>Raises the start-over event once for every bar that passed since the last tick, however long the frame was.</summary>
    public override void FixedTick()
    {
        var voice = Voice;
        var playing = voice.IsPlaying;
        var bars = _barWraps.Count(GetTimesamplesPosition(), voice.Pitch, GetNumberOfSamples(), playing, Platform.Audio.FrameStamp);
        for (var i = 0; playing && i < bars; i++)
        {
            AudioStartOverEvent?.Invoke();
        }
    }

    public void Start() => Voice.Play();

    public void Stop() => Voice.Stop();

    public bool IsPlaying() => Voice.IsPlaying;

    public void Mute()
    {
        // Muted already, there is no volume to keep: the one kept stays.
        if (!IsMuted)
        {
            _volumeBeforeMute = Voice.Volume;
        }

        Volume = 0;
    }

    public void Unmute() => Volume = _volumeBeforeMute;

    public int GetTimesamplesPosition() => Voice.TimeSamples;

    /// <summary>Output frames since the bar began, reckoned at the current pitch (which at 0.5 makes twice the bar's own frames).</summary>
    public long GetFramesSinceBarStart() => Voice.FramesSinceClipStart;

    public void SetTimesample(int timesample) => Voice.TimeSamples = timesample;

    /// <summary>Starts the bar again from its first beat (its last frame, backwards); the jump is no wrap.</summary>
    public void RestartBar() => PlaceInBar(Pitch < 0 ? Math.Max(0, GetNumberOfSamples() - 1) : 0);

    /// <summary>Puts the clock at a frame of the bar; the jump is no wrap.</summary>
    public void PlaceInBar(int position)
    {
        Voice.TimeSamples = position;
        _barWraps.Reset(position, Platform.Audio.FrameStamp);
    }

    public int GetNumberOfSamples() => Voice.Clip?.Samples ?? 0;

    public float GetPositionRelativeToWidth(float width)
    {
        var samples = GetNumberOfSamples();
        return samples == 0 ? 0 : GetTimesamplesPosition() * width / samples;
    }

    /// <summary>
    /// Builds the bar clip for the current tempo, accent and sounds, keeping the relative position in
    /// the bar. A tempo that leaves the bar's length as it was keeps the clip: its clicks lie within a
    /// frame of the new ones.
    /// </summary>
    private void CreateMetronomeSound(AudioVoice voice)
    {
        var beat = 60f / _bpm;
        var rate = Platform.Audio.OutputSampleRate;
        var length = (int)MathF.Round(_accent * (beat * rate));
        _barClipDue = false;
        if (!_clicksChanged && voice.Clip?.Samples == length)
        {
            return;
        }

        _clicksChanged = false;
        var clip = new SampleClip("Metronome", length, 1, rate, TakeBarBuffer(length));
        _barBufferClips[_barBuffer] = clip;
        if (_metronomeSoundsData.Length > 0)
        {
            clip.SetData(_metronomeSoundsData[(int)_beatAccentAudioClipIndex], 0);
            for (var c = 1; c < _accent; c++)
            {
                clip.SetData(_metronomeSoundsData[(int)_beatAudioClipIndex], (int)(beat * c * rate));
            }
        }

        var old = voice.Clip;
        var position = old is { Samples: > 0 } ? (int)((double)voice.TimeSamples * length / old.Samples) : 0;
        voice.Clip = clip;
        voice.TimeSamples = position;
        voice.Play();
        if (old is not null)
        {
            Platform.Audio.ReleaseWhenUnread(old);
        }
    }

    /// <summary>The buffer that the playing clip does not use, silent over the first <paramref name="length"/> values.</summary>
    private float[] TakeBarBuffer(int length)
    {
        _barBuffer ^= 1;
        ref var buffer = ref _barBuffers[_barBuffer];

        // The clip replaced by the last build used this buffer; until it is released the audio thread
        // may still be reading it. A bar much shorter than the buffer lets the memory go.
        if (_barBufferClips[_barBuffer] is { IsReleased: false } || buffer.Length < length || buffer.Length > 2 * length)
        {
            // Room to lengthen a little without a new buffer each frame.
            buffer = new float[length + (length / 8)];
        }
        else
        {
            Array.Clear(buffer, 0, length);
        }

        return buffer;
    }

    private void SetSoundIndex(ref float field, float value, string preferenceKey)
    {
        var index = MathF.Round(value);
        if (index == field || index < 0 || index >= MetronomeSounds.Length)
        {
            return;
        }

        field = index;
        Platform.Preferences.SetInt(preferenceKey, (int)index);
        MarkClicksChanged();
    }

    private void MarkClicksChanged()
    {
        _barClipDue = true;
        _clicksChanged = true;
    }

    /// <summary>One channel at the output rate.</summary>
    private static float[] PrepareSound(SampleClip sound, int outputRate)
    {
        var data = new float[sound.Samples * sound.Channels];
        sound.GetData(data, 0);
        Helper.GetFirstChannel(ref data, sound.Channels);
        return sound.Frequency == outputRate ? data : Resampler.Resample(data, sound.Frequency, outputRate);
    }

    /// <summary>A stored index that no longer fits the sounds falls back to the first one, and the log says so.</summary>
    private float ValidIndex(string preferenceKey)
    {
        var stored = Platform.Preferences.GetInt(preferenceKey);
        if (stored >= 0 && stored < MetronomeSounds.Length)
        {
            return stored;
        }

        Platform.Log.Write($"Preference {preferenceKey} holds {stored}, not one of the {MetronomeSounds.Length} click sounds; the first is used.");
        return 0;
    }
}
