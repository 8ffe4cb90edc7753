using Kelvara.Audio;
using Kelvara.Engine;

namespace Kelvara.Core.Undo;

/// <summary>
/// A copy of one track's audio and settings. The samples are copied, not shared: a removed track
/// releases its clip and a shift rotates it in place.
/// </summary>
public sealed class TrackSnapshot
{
    private readonly float[]? _samples;
    private readonly int _frames;
    private readonly int _channels;
    private readonly int _frequency;
    private readonly float _volume;
    private readonly string _reverbPreset;
    private readonly float _reverbLevel;
    private readonly bool _muteAtEnd;
    private readonly bool _unmuteAtEnd;

    public TrackSnapshot(Track track)
    {
        if (track.Clip is { } clip)
        {
            _frames = clip.Samples;
            _channels = clip.Channels;
            _frequency = clip.Frequency;
            _samples = new float[clip.Samples * clip.Channels];
            clip.GetData(_samples, 0);
        }

        _volume = track.Volume;
        _reverbPreset = track.UserReverbPreset;
        _reverbLevel = track.UserReverbLevel;
        _muteAtEnd = track.MuteAtEnd;
        _unmuteAtEnd = track.UnmuteAtEnd;
    }

    public bool HasAudio => _samples is not null;

    /// <summary>The memory the copied samples take.</summary>
    public long Bytes => (_samples?.LongLength ?? 0) * sizeof(float);

    /// <summary>Puts the copy back into the track, in a clip of its own; the track's current clip is released.</summary>
    public void RestoreInto(Track track)
    {
        if (track.HasAudio)
        {
            track.RemoveAudio();
        }

        if (_samples is null)
        {
            return;
        }

        var clip = new SampleClip("Restored", _frames, _channels, _frequency);
        clip.SetData(_samples, 0);
        track.Clip = clip;
        track.UpdateWaveform();
        track.Volume = _volume;
        track.SetUserReverbPresetBasedOnName(_reverbPreset);
        track.UserReverbLevel = _reverbLevel;
        track.MuteAtEnd = _muteAtEnd;
        track.UnmuteAtEnd = _unmuteAtEnd;
    }
}
