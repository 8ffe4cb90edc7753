using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Platform.Host;
using Kelvara.Storage;
using Kelvara.Views.TrackViews;

namespace Kelvara.Audio;

/// <summary>
/// The six loop tracks and the loop's shape: bars per loop, bar counter, pitch, master volume. The
/// metronome is the clock; this keeps the tracks aligned with it.
/// </summary>
public sealed class LoopController : HostComponent
{
    private const int TRACK_COUNT = 6;

    private readonly OrderedDictionary<Track, TrackView?> _tracks = [];
    private Metronome? _metronome;
    private float _volume = 1;
    private readonly LoopWrapCounter _stickWraps = new();
    private bool _metronomeStickSwitchedSides;
    private int _recordingLoopCount = 1;
    private LoopFingerprint? _savedFingerprint;

    /// <summary>
    /// When set, GetPositionInLoopRelativeToWidth spreads one bar over the width instead of the
    /// whole loop.
    /// </summary>
    public bool IsInfinitiveLoopCount { get; set; }

    /// <summary>Bars already played in this pass of the loop, in the playing direction.</summary>
    public int CurrentLoopCountIndex { get; set; }

    public int TotalLoopCount => _recordingLoopCount;

    public Metronome Metronome => _metronome ?? throw new InvalidOperationException("the loop controller is not constructed");

    public bool IsEmpty
    {
        get
        {
            foreach (var track in _tracks.Keys)
            {
                if (track.HasAudio)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The tracks hold audio that differs from what was last saved or loaded: quitting or replacing them would lose it.</summary>
    public bool HasUnsavedChanges => !IsEmpty && !CaptureFingerprint().Equals(_savedFingerprint);

    public bool HasSelectedTrack => HasViewIn<SelectedTrackState>();

    public bool HasClippingTrack => HasViewIn<ClippingTrackState>();

    /// <summary>
    /// To be called once, as tracks are added and not replaced.
    /// </summary>
    public void Constructor(MainController mainController, Metronome metronome)
    {
        _metronome = metronome;
        for (var i = 0; i < TRACK_COUNT; i++)
        {
            _tracks.Add(mainController.GetNewTrack(), null);
        }

        CurrentLoopCountIndex = 0;
        // Comes last because it reads both the metronome and the tracks.
        SetLoopCount(1);
    }

    public OrderedDictionary<Track, TrackView?> GetTracks() => _tracks;

    /// <summary>The loop as a save begun now writes it; handed to <see cref="MarkSaved"/> once that save is whole.</summary>
    public LoopFingerprint CaptureFingerprint() => new(this);

    /// <summary>What was written is what a later change is told from.</summary>
    public void MarkSaved(LoopFingerprint written) => _savedFingerprint = written;

    public bool IsPlaying() => Metronome.IsPlaying();

    public bool IsAllMuted() => _tracks.Keys.All(static t => t.Volume == 0);

    /// <summary>
    /// False only when the metronome is muted and no track has audio, so that nothing gives a beat
    /// to follow.
    /// </summary>
    public bool IsRecordingGuidedByTiming() => !(Metronome.IsMuted && IsEmpty);

    /// <summary>The loop position: bars played times the bar length plus the metronome position, mirrored backwards.</summary>
    public float GetTimesamplePositionInLoop()
    {
        var bar = Metronome.GetNumberOfSamples();
        // Backwards the counter runs from the loop's end: with 4 bars and a counter of 1, the
        // position lies in bar 4 - 1 - 1 = 2, counted from 0.
        var bars = GetPitch() > 0 ? CurrentLoopCountIndex : _recordingLoopCount - 1 - CurrentLoopCountIndex;
        return Metronome.GetTimesamplesPosition() + (bar * bars);
    }

    public float GetPositionInLoopRelativeToWidth(float width)
    {
        float bar = Metronome.GetNumberOfSamples();
        if (bar == 0)
        {
            return 0;
        }

        var position = GetTimesamplePositionInLoop();
        // With bars of 48000 frames, 4 bars and a width of 200, position 120000 gives 120000 /
        // 192000 * 200 = 125; with an infinite count it gives 24000 / 48000 * 200 = 100.
        return IsInfinitiveLoopCount ? position % bar / bar * width : position / (_recordingLoopCount * bar) * width;
    }

    public float GetVolume() => _volume;

    public float GetPitch() => Metronome.Pitch;

    /// <summary>
    /// Puts the track at the loop position modulo its length, in the frame it starts playing: its
    /// changes share that frame's stamp, so its first frame heard is already at its place.
    /// </summary>
    public void SyncTrackWithMetronome(Track track)
    {
        var samples = track.GetNumberOfSamples();
        if (samples > 0)
        {
            track.SetTimeSample((int)GetTimesamplePositionInLoop() % samples);
        }
    }

    public void SyncMetronomeWithTrack(Track track)
    {
        var bar = Metronome.GetNumberOfSamples();
        if (bar > 0)
        {
            // Only the place within the bar is taken over; the bar counter stays as it is.
            Metronome.SetTimesample(track.GetTimeSample() % bar);
        }
    }

    public void Play()
    {
        // The metronome starts first because the tracks then take their position from it.
        Metronome.Start();
        foreach (var track in _tracks.Keys)
        {
            if (track.HasAudio)
            {
                track.Play();
                track.SetTimeSample(Metronome.GetTimesamplesPosition());
            }
        }
    }

    /// <summary>
    /// With 4 bars played backwards the counter is left at 3, which GetTimesamplePositionInLoop
    /// maps to bar 0, the same bar as a counter of 0 forwards.
    /// </summary>
    public void Stop()
    {
        foreach (var track in _tracks.Keys)
        {
            track.Stop();
        }

        Metronome.Stop();

        // Backwards the loop starts in its last bar: Play wraps from 0 to the bar's end at once and counts it.
        CurrentLoopCountIndex = GetPitch() < 0 ? _recordingLoopCount - 1 : 0;
    }

    public void TogglePlay()
    {
        if (IsPlaying())
        {
            Stop();
        }
        else
        {
            Play();
        }
    }

    /// <summary>The loop's length in bars: its longest track over the bar, to the nearest whole bar; 0 while empty.</summary>
    public int BarsInLoop
    {
        get
        {
            var bar = Metronome.GetNumberOfSamples();
            var longest = LongestTrack;
            return bar == 0 || longest is null ? 0 : (int)Math.Round(longest.GetNumberOfSamples() / (double)bar);
        }
    }

    // Asked in every pass while the tempo row shows: a plain loop, so an idle pass allocates nothing.
    private Track? LongestTrack
    {
        get
        {
            Track? longest = null;
            foreach (var track in _tracks.Keys)
            {
                if (track.HasAudio && (longest is null || track.GetNumberOfSamples() > longest.GetNumberOfSamples()))
                {
                    longest = track;
                }
            }

            return longest;
        }
    }

    /// <summary>
    /// The loop can be counted in bars twice as many (a half as long bar, twice the tempo), or half as
    /// many. Halved, a bar must still be whole frames: a bar of an odd number of frames would come out
    /// a frame short in every two, and the loop would slide off its tracks by a frame a pass.
    /// </summary>
    public bool CanScaleBars(bool doubling)
    {
        var bars = BarsInLoop;
        var count = doubling ? 2 * _recordingLoopCount : _recordingLoopCount / 2;
        var bpm = doubling ? 2 * Metronome.BPM : Metronome.BPM / 2;
        var wholeBars = doubling
            ? Metronome.GetNumberOfSamples() % 2 == 0
            : bars % 2 == 0 && (IsInfinitiveLoopCount || _recordingLoopCount % 2 == 0);
        return bars > 0 && wholeBars && (IsInfinitiveLoopCount || count is >= 1 and <= 30) && bpm >= 1 && bpm < 1000 && !HasClippingTrack;
    }

    /// <summary>
    /// Counts the loop in twice as many bars, or half as many: the tempo and the bars per loop change
    /// together, so the loop and every track keep their sound and their place, and the clock stays
    /// where it was in the loop.
    /// </summary>
    public void ScaleBars(bool doubling)
    {
        if (!CanScaleBars(doubling))
        {
            return;
        }

        // Unlimited, the bar counter restarts every bar: the longest track tells where in the loop it is.
        var forward = GetPitch() > 0;
        var position = IsInfinitiveLoopCount ? LongestTrack!.GetTimeSample() : (long)GetTimesamplePositionInLoop();
        Metronome.BPM = doubling ? 2 * Metronome.BPM : Metronome.BPM / 2;

        // Unlimited, the count is not the loop's length; it stays for when the loop is limited again.
        if (!IsInfinitiveLoopCount)
        {
            _recordingLoopCount = doubling ? 2 * _recordingLoopCount : _recordingLoopCount / 2;
        }

        var bar = Metronome.GetNumberOfSamples();
        var bars = (int)(position / bar);
        Metronome.PlaceInBar((int)Math.Min(bar - 1, position - ((long)bars * bar)));
        bars = Math.Min(_recordingLoopCount - 1, bars);
        CurrentLoopCountIndex = IsInfinitiveLoopCount ? 0 : forward ? bars : _recordingLoopCount - 1 - bars;
    }

    public void SetMetronomeTempoBasedOnTrack(Track track) => SetMetronomeTempoBasedOnTimesamples(track.GetNumberOfSamples());

    public void SetMetronomeTempoBasedOnTimesamples(int timesamples)
    {
        // Treats the length as one bar: 96000 frames at 48000 Hz last 2 seconds, so an accent of 4
        // gives 4 * 30 = 120 BPM. The length must be above 0, as it is a divisor.
        var seconds = timesamples / (float)Platform.Audio.OutputSampleRate;
        Metronome.BPM = Metronome.Accent * (60f / seconds);
    }

    public void SetLoopCount(int loopCount)
    {
        // A count outside 1 to 30 is ignored and the old one stays.
        if (loopCount < 1 || loopCount > 30)
        {
            return;
        }

        _recordingLoopCount = loopCount;
        var bar = Metronome.GetNumberOfSamples();
        var forward = GetPitch() > 0;
        // A track exactly as long as the new loop shows which bar is playing. With bars of 48000
        // frames, 4 bars and the track at 100000, bars is 2, so the counter becomes 2 forwards and
        // 4 - 2 - 1 = 1 backwards.
        var match = bar > 0 ? _tracks.Keys.FirstOrDefault(t => t.GetNumberOfSamples() == bar * loopCount) : null;
        if (match is not null)
        {
            var bars = match.GetTimeSample() / bar;
            CurrentLoopCountIndex = forward ? bars : loopCount - bars - 1;
        }

        // Without such a track the counter is kept if it still fits; otherwise it goes to the
        // value Stop would set for this direction.
        if (CurrentLoopCountIndex < 0 || CurrentLoopCountIndex >= loopCount)
        {
            CurrentLoopCountIndex = forward ? 0 : loopCount - 1;
        }
    }

    /// <summary>
    /// Returns to one bar once nothing guides the timing, the case in which
    /// IsRecordingGuidedByTiming is false. Clearing a track and toggling the metronome both end
    /// here, as either can bring that case about.
    /// </summary>
    public void ResetTotalLoopCountIfNeeded()
    {
        if (IsEmpty && Metronome.IsMuted)
        {
            SetLoopCount(1);
        }
    }

    public void SetPitch(float pitch)
    {
        // Zero has no direction and would halt the loop, so it is refused along with NaN. An
        // unchanged pitch needs no work here, but LoadLoopEntity bypasses this check because its
        // new clips still need the pitch.
        if (pitch == 0 || float.IsNaN(pitch) || pitch == Metronome.Pitch)
        {
            return;
        }

        ForseSetPitch(pitch);
    }

    public void ForseSetPitch(float pitch)
    {
        // Read before the metronome is written below, or a change of direction could not be seen.
        // With 4 bars, a forward counter of 1 becomes 2, and both stand for bar 1.
        var current = Metronome.Pitch;
        if ((pitch > 0 && current < 0) || (pitch < 0 && current > 0))
        {
            // Mirror the bar counter so the loop position stays where it was.
            CurrentLoopCountIndex = _recordingLoopCount - CurrentLoopCountIndex - 1;
        }

        foreach (var track in _tracks.Keys)
        {
            track.Pitch = pitch;
        }

        Metronome.Pitch = pitch;
    }

    /// <summary>Moves the master volume, keeping the tracks' ratios except where a track reaches the clamp.</summary>
    public void SetVolume(float volume)
    {
        // Also keeps a change from 0 to 0 away from the division by old below.
        if (volume == _volume)
        {
            return;
        }

        var old = _volume;
        _volume = volume;
        foreach (var track in _tracks.Keys)
        {
            // A silent track has no ratio left to scale once the master was at 0, so it takes the
            // new master volume itself.
            if (old == 0 && volume > 0 && track.Volume <= 0)
            {
                track.Volume = volume;
            }
            else
            {
                // The factor equals volume / old: moving the master from 0.8 to 0.4 halves a track
                // at 0.6 to 0.3.
                track.Volume *= 1 - ((old - volume) / old);
            }
        }

        if (!Metronome.IsMuted)
        {
            // A master volume of 0 must not make the metronome count as muted.
            Metronome.Volume = Math.Max(volume, 0.00001f);
        }
    }

    public void ToggleMute()
    {
        // Taken once before the loop, because toggling a track changes the answer. While any track
        // sounds, only the sounding ones are toggled and those at 0 are left alone; when all are
        // at 0, all are toggled.
        var allMuted = IsAllMuted();
        foreach (var track in _tracks.Keys)
        {
            if (allMuted ? track.Volume == 0 : track.Volume != 0)
            {
                track.ToggleMute();
            }
        }
    }

    public void ToggleMetronome()
    {
        if (Metronome.IsMuted)
        {
            Metronome.Unmute();
        }
        else
        {
            Metronome.Mute();
        }

        ResetTotalLoopCountIfNeeded();
    }

    /// <summary>The swing of the metronome stick: a full period every two beats, continuous across odd bars.</summary>
    public float GetMetronomeStickDegrees()
    {
        if (Metronome.IsMuted)
        {
            return 0;
        }

        var metronome = Metronome;
        var position = metronome.GetTimesamplesPosition();
        var samples = metronome.GetNumberOfSamples();
        var accent = metronome.Accent;

        // Each bar of an odd accent ends on the other side; a wrap is a jump against the playing direction.
        var bars = _stickWraps.Count(position, metronome.Pitch, samples, metronome.IsPlaying(), Platform.Audio.FrameStamp);
        // An even number of wraps cancels out, and a bar with an even accent holds whole swing
        // periods, so neither needs a switch.
        if (bars % 2 == 1 && accent % 2 == 1)
        {
            _metronomeStickSwitchedSides = !_metronomeStickSwitchedSides;
        }

        float p = position;
        float bar = samples;
        var beat = bar / accent;
        // Halving the position makes one period last two beats. The added beat moves the phase by
        // half a period: after a bar of 3 beats the swing is 1.5 periods in, and the next bar has
        // to start from there.
        var a = 0.5f * (_metronomeStickSwitchedSides ? p + beat : p) % beat;
        const float pi = 3.1415927f;
        // The quarter beat puts the stick at 0 degrees on each beat. The swing reaches 50 / pi,
        // about 15.9 degrees, to either side: about -15.9 half a beat into an unswitched bar and
        // +15.9 a beat later.
        return MathF.Cos((0.25f * beat + a) / beat * pi * 2) * 50 / pi;
    }

    public void ClearTrack(Track track)
    {
        if (!_tracks.TryGetValue(track, out var view))
        {
            return;
        }

        if (track.HasAudio)
        {
            track.RemoveAudio();
            view?.CurrentTrackState = new EmptyTrackState();
        }

        ResetTotalLoopCountIfNeeded();
    }

    public void ClearTracks()
    {
        // Walks a copy of the keys, so a change to the dictionary during clearing could not break
        // the loop.
        foreach (var track in _tracks.Keys.ToArray())
        {
            ClearTrack(track);
        }
    }

    /// <summary>Cuts the clipped track's clip to its chosen start and end and plays it in time.</summary>
    public void FinishClipping()
    {
        foreach (var (track, view) in _tracks)
        {
            if (view?.CurrentTrackState is ClippingTrackState clipping)
            {
                var start = (int)clipping.StartClippingTimesample;

                // Shorter than the recorder would keep: nothing worth a loop is left.
                if (clipping.KeptFrames < Platform.Audio.OutputSampleRate / 2)
                {
                    ClearTrack(track);
                    return;
                }

                ProcessClippingAudioClip(track, start, start + clipping.KeptFrames);
                view.CurrentTrackState = new NormalTrackState();
                return;
            }
        }
    }

    public void UnselectAllSelectedTrackViews()
    {
        foreach (var view in _tracks.Values)
        {
            // Views in other states are left alone, so a track being clipped stays so.
            if (view?.CurrentTrackState is SelectedTrackState)
            {
                view.CurrentTrackState = new NormalTrackState();
            }
        }
    }

    public void SelectTrackView(Track track)
    {
        // The old selection goes first, so choosing a track that is unknown or has no view leaves
        // nothing selected.
        UnselectAllSelectedTrackViews();
        if (_tracks.TryGetValue(track, out var view) && view is not null)
        {
            view.CurrentTrackState = new SelectedTrackState(track);
        }
    }

    /// <summary>Applies a loaded loop: tempo, accent, each slot's clip, settings and colour, then the pitch.</summary>
    public void LoadLoopEntity(LoopStoreEntity loopStoreEntity)
    {
        var settings = loopStoreEntity.LoopSettings;
        Metronome.BPM = settings.MetronomeBPM;
        Metronome.Accent = settings.MetronomeAccent;
        var number = 0;
        foreach (var (track, view) in _tracks)
        {
            view?.CurrentTrackState = new EmptyTrackState();
            if (track.HasAudio)
            {
                track.RemoveAudio();
            }

            // The loop brings its slots' colours; one saved without them has none.
            var colours = settings.TrackColours;
            track.Colour = colours is not null && number < colours.Length ? colours[number] : TrackColour.NONE;

            if (loopStoreEntity.LoadedAudioClips.TryGetValue(number, out var clip))
            {
                track.Clip = clip;
                track.UpdateWaveform();
                var id = number;
                var entry = settings.TrackSettings?.FirstOrDefault(s => s is not null && s.Id == id);
                if (entry is not null)
                {
                    track.Volume = entry.Volume;
                    track.SetUserReverbPresetBasedOnName(entry.UserReverbPreset ?? ReverbFilter.OFF);
                    track.UserReverbLevel = entry.ReverbLevel;
                }

                track.Play();
                SyncTrackWithMetronome(track);
                view?.CurrentTrackState = new NormalTrackState();
            }

            number++;
        }

        // A record without a pitch reads 0, which would freeze the loop; the tracks still take the global pitch.
        var pitch = settings.Pitch;
        ForseSetPitch(pitch == 0 || float.IsNaN(pitch) ? GetPitch() : Math.Clamp(pitch, -1, 1));

        // The loop now is the one on disk: nothing of it is lost until it changes.
        MarkSaved(CaptureFingerprint());
    }

    private bool HasViewIn<TState>()
        where TState : ITrackState
    {
        foreach (var view in _tracks.Values)
        {
            if (view?.CurrentTrackState is TState)
            {
                return true;
            }
        }

        return false;
    }

    private void ProcessClippingAudioClip(Track track, int start, int end)
    {
        var length = end - start;
        var samples = new float[length];
        track.Clip?.GetData(samples, start);

        // The recording turns without a jump, so what lies before the start, wrapping, is what was heard before it.
        var before = new float[LoopSeam.Frames(Platform.Audio.OutputSampleRate)];
        track.Clip?.GetData(before, start - before.Length);
        LoopSeam.Mend(samples, before, 1);
        var clip = new SampleClip("ClippedTrack", length, 1, Platform.Audio.OutputSampleRate);
        clip.SetData(samples, 0);
        track.RemoveAudio();
        track.Clip = clip;
        track.UpdateWaveform();
        track.Pitch = GetPitch();
        if (IsPlaying())
        {
            track.Play();
        }

        SyncTrackWithMetronome(track);
    }
}
