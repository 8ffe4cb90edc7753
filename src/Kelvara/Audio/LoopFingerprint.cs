namespace Kelvara.Audio;

/// <summary>
/// What a saved loop holds, as far as telling a change goes: each slot's audio revision, reverb and
/// colour, and the loop's tempo, accent and pitch. Two fingerprints are equal when nothing of that changed.
/// Volumes are left out: the master volume moves them all, and a fader moved after a save is a mix,
/// not a take that would be lost.
/// </summary>
public sealed class LoopFingerprint : IEquatable<LoopFingerprint>
{
    private readonly (long Revision, string Preset, float Level, TrackColour Colour)[] _tracks;
    private readonly float _bpm;
    private readonly float _accent;
    private readonly float _pitch;

    public LoopFingerprint(LoopController loopController)
    {
        _tracks = [.. loopController.GetTracks().Keys.Select(static t => t.HasAudio ? (t.AudioRevision, t.UserReverbPreset, t.UserReverbLevel, t.Colour) : (-1L, "", 0f, t.Colour))];
        var metronome = loopController.Metronome;
        _bpm = metronome.BPM;
        _accent = metronome.Accent;
        _pitch = metronome.Pitch;
    }

    public bool Equals(LoopFingerprint? other)
        => other is not null && _bpm == other._bpm && _accent == other._accent && _pitch == other._pitch && _tracks.AsSpan().SequenceEqual(other._tracks);

    public override bool Equals(object? obj) => Equals(obj as LoopFingerprint);

    public override int GetHashCode() => HashCode.Combine(_bpm, _accent, _pitch, _tracks.Length);
}
