using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Views;
using Kelvara.Views.Theme;

namespace Kelvara.Audio;

/// <summary>
/// One playback voice with its clip, volume (0 is muted), pitch, reverb and waveform picture. Made
/// by cloning the track template; the clone takes its own voice and reverb filter.
/// </summary>
public sealed class Track : HostComponent
{
    private readonly bool _loopsByDefault;
    private readonly string _templateReverbPreset;
    private readonly float _templateReverbLevel;
    private AudioVoice? _audio;
    private string _reverbName = ReverbFilter.OFF;
    private Waveform? _waveform;
    private TrackColour _colour;
    private float _oldVolumeValue = 1;
    private ReverbFilter? _trackReverbFilter;
    private readonly LoopWrapCounter _loopWraps = new();
    private readonly WaveformFeed _shiftedWaveform = new();

    /// <summary>A template: clones of it loop and start with this reverb.</summary>
    public Track(bool loop = true, string reverbPreset = ReverbFilter.OFF, float reverbLevel = 0)
    {
        _loopsByDefault = loop;
        _templateReverbPreset = reverbPreset;
        _templateReverbLevel = reverbLevel;
    }

    public bool UnmuteAtEnd { get; set; }
    public bool MuteAtEnd { get; set; }

    /// <summary>The slot's colour; removing the audio keeps it.</summary>
    public TrackColour Colour
    {
        get => _colour;
        set
        {
            _colour = value;
            _waveform?.SetMainColor(Palette.Track(value));
        }
    }

    public bool HasAudio => Audio.Clip is not null;

    /// <summary>Goes up with every change of the track's audio: a new clip, its removal, a shift.</summary>
    public long AudioRevision { get; private set; }

    public float Volume
    {
        get => Audio.Volume;
        set
        {
            var volume = float.IsNaN(value) ? 0 : Math.Min(1, Math.Max(0, value));
            Audio.Volume = volume;

            // A pending mute of a muted track, or unmute of an audible one, has nothing left to do.
            if (volume == 0)
            {
                MuteAtEnd = false;
            }
            else
            {
                UnmuteAtEnd = false;
            }
        }
    }

    public float Pitch
    {
        get => Audio.Pitch;
        set => Audio.Pitch = value;
    }

    public string UserReverbPreset => _reverbName;

    public float UserReverbLevel
    {
        get => Filter.ReverbLevel;
        set => Filter.ReverbLevel = value;
    }

    /// <summary>The voice's clip; owners set it directly (recording, clipping, loading, merging).</summary>
    public SampleClip? Clip
    {
        get => Audio.Clip;
        set
        {
            Audio.Clip = value;
            AudioRevision++;
        }
    }

    /// <summary>The voice's loop flag; only the one-shot tracks switch it off.</summary>
    public bool Loop
    {
        get => Audio.Loop;
        set => Audio.Loop = value;
    }

    public bool IsPlaying => Audio.IsPlaying;

    /// <summary>While set, this track is the only sound heard; the others play on in time, silent.</summary>
    public bool IsAlone
    {
        get => Platform.Audio.Soloist == Audio;
        set
        {
            if (value)
            {
                Platform.Audio.Soloist = Audio;
            }
            else if (IsAlone)
            {
                Platform.Audio.Soloist = null;
            }
        }
    }

    /// <summary>The waveform picture, once made.</summary>
    internal Waveform? WaveformPicture => _waveform;

    private AudioVoice Audio => _audio ?? throw new InvalidOperationException("the track template has no voice; clone it");

    private ReverbFilter Filter => _trackReverbFilter ?? throw new InvalidOperationException("the track template has no reverb filter; clone it");

    /// <summary>A new track from this template, attached to the host.</summary>
    public Track Clone(AppHost host) => host.Add(new Track(_loopsByDefault, _templateReverbPreset, _templateReverbLevel));

    public override void StartPhase1()
    {
        _audio = Platform.Audio.CreateVoice();
        _audio.Loop = _loopsByDefault;
        _trackReverbFilter = _audio.Reverb;
        if (_templateReverbPreset != ReverbFilter.OFF)
        {
            SetUserReverbPresetBasedOnName(_templateReverbPreset);
            UserReverbLevel = _templateReverbLevel;
        }
    }

    public override void FrameTick()
    {
        var wrapped = _loopWraps.Count(PositionInPlayingDirection(), Pitch, GetNumberOfSamples(), IsPlaying, Platform.Audio.FrameStamp) > 0;
        if (MuteAtEnd && wrapped)
        {
            ToggleMute();
            MuteAtEnd = false;
        }
        else if (UnmuteAtEnd && wrapped)
        {
            ToggleMute();
            UnmuteAtEnd = false;
        }

        if (_waveform is not null)
        {
            _shiftedWaveform.TryHandOver(_waveform);
        }
    }

    public int GetNumberOfSamples() => Audio.Clip?.Samples ?? 0;

    public int GetTimeSample() => Audio.TimeSamples;

    public void SetTimeSample(int timeSample)
    {
        Audio.TimeSamples = timeSample;
        PositionWasSet();
    }

    public void Play() => Audio.Play();

    public void Stop()
    {
        Audio.Stop();
        PositionWasSet();
    }

    public void ToggleMute()
    {
        if (Volume == 0)
        {
            Volume = _oldVolumeValue;
        }
        else
        {
            _oldVolumeValue = Volume;
            Volume = 0;
            MuteAtEnd = false;
        }
    }

    /// <summary>
    /// Loads a catalogue preset and then switches the filter to its custom preset, so the level can
    /// move without falling back to the preset's. A name outside the catalogue leaves the reverb off.
    /// </summary>
    public void SetUserReverbPresetBasedOnName(string userReverbPresetName)
    {
        if (!ReverbFilter.EnvironmentNames.Contains(userReverbPresetName))
        {
            // The filter refuses it and says so in the log.
            Filter.Preset = userReverbPresetName;
            _reverbName = ReverbFilter.OFF;
            return;
        }

        Filter.Preset = userReverbPresetName;
        Filter.Preset = ReverbFilter.USER;
        _reverbName = userReverbPresetName;
    }

    /// <summary>Empties the track. Pending mute or unmute at the loop end go too: they belonged to the audio.</summary>
    public void RemoveAudio()
    {
        MuteAtEnd = false;
        UnmuteAtEnd = false;
        Volume = 1;
        Pitch = 1;
        SetUserReverbPresetBasedOnName(ReverbFilter.OFF);
        _waveform?.Destroy();
        _waveform = null;
        _shiftedWaveform.Forget();
        var clip = Audio.Clip;
        Audio.Clip = null;
        AudioRevision++;
        if (clip is not null)
        {
            Platform.Audio.ReleaseWhenUnread(clip);
        }
    }

    /// <summary>
    /// Rotates the clip: the first offset frames move to the end, so a positive offset sounds earlier.
    /// The shift dial calls this every frame while held, so it reuses its arrays, and the waveform
    /// gets the rotated samples once it has drawn the previous ones.
    /// </summary>
    public void ShiftTiming(int offset)
    {
        var clip = Audio.Clip;
        var n = GetNumberOfSamples();
        if (clip is null || n == 0 || offset % n == 0)
        {
            return;
        }

        // Reading from frame offset on, wrapping at the end, is the rotation itself.
        var rotated = _shiftedWaveform.Next(n * clip.Channels);
        clip.GetData(rotated, offset);
        clip.SetData(rotated, 0);
        AudioRevision++;
        _shiftedWaveform.TryHandOver(GetOrCreateWaveform());
    }

    public void UpdateWaveform()
    {
        var clip = Audio.Clip;
        if (clip is null)
        {
            return;
        }

        // The waveform's worker takes the samples: a long clip is not copied on the main thread.
        _shiftedWaveform.Forget();
        GetOrCreateWaveform().SetClip(clip);
    }

    public RgbaImage GetWaveFormTexture(int width, int height) => GetOrCreateWaveform().GetWaveform(width, height);

    public int GetCurrentPositionRelativeToWidth(int width)
    {
        var samples = GetNumberOfSamples();
        return samples == 0 ? 0 : (int)(GetTimeSample() * (float)width / samples);
    }

    // A jump to a set position is no loop wrap.
    private void PositionWasSet() => _loopWraps.Reset(PositionInPlayingDirection(), Platform.Audio.FrameStamp);

    // Backwards, position 0 is the clip's end: playing on from it runs straight to the last frame.
    private int PositionInPlayingDirection()
    {
        var position = GetTimeSample();
        return Pitch < 0 && position == 0 ? GetNumberOfSamples() : position;
    }

    private Waveform GetOrCreateWaveform()
    {
        if (_waveform is null)
        {
            _waveform = new Waveform(Platform.Log);
            _waveform.SetMainColor(Palette.Track(_colour));
        }

        return _waveform;
    }
}
