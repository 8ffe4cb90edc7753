using Kelvara.Audio;
using Kelvara.Testing;

namespace Kelvara.Tests.Audio;

public sealed class AudioRecorderTests : IDisposable
{
    private readonly HeadlessApp _app = new();

    public void Dispose() => _app.Dispose();

    private AudioRecorder Recorder => _app.Main.AudioRecorder;

    [Fact]
    public void A_long_recording_with_its_live_waveform_is_never_copied_whole_while_it_grows()
    {
        Recorder.StartRecording(0, RecordingState.TRACK, enableLiveWaveform: true, rawRecording: true);
        _app.Run(2);
        var allocated = AllocationProbe.Bytes(() => _app.Run(20));

        // Twenty seconds of samples are kept once; a copy of the whole recording per picture would be hundreds of times more.
        var recordedBytes = 20 * _app.Platform.SampleRate * sizeof(float);
        Assert.InRange(allocated, recordedBytes, 2 * recordedBytes);
        Assert.NotNull(Recorder.GetLiveWaveformTexture(100, 10));

        var track = _app.Tracks[0];
        Recorder.StopRecording(track, 1);
        Assert.InRange(track.GetNumberOfSamples(), (22 * _app.Platform.SampleRate) - 2048, (22 * _app.Platform.SampleRate) + 2048);
    }

    [Fact]
    public void A_second_stop_after_the_microphone_delivered_more_leaves_the_clip_of_the_first()
    {
        var track = _app.Tracks[0];
        Recorder.StartRecording(0, RecordingState.TRACK, enableLiveWaveform: false, rawRecording: true);
        _app.Run(1);
        Recorder.StopRecordingWithForcedLength(track, 48000, 1);
        var clip = track.Clip;
        Assert.NotNull(clip);

        // A capture callback between two reads in one frame.
        _app.Platform.Microphone.Capture(4096);
        // The recorder is already idle, so this stop must not build a new clip from the 4096 extra
        // frames.
        Recorder.StopRecordingWithForcedLength(track, 48000, 1);

        Assert.Same(clip, track.Clip);
        Assert.Equal(RecordingState.NOTHING, Recorder.CurrentRecordingState);
    }

    [Fact]
    public void A_recording_past_two_to_the_31_samples_runs_on_and_keeps_the_start_a_take_holds()
    {
        var rate = _app.Platform.SampleRate;
        var kept = 4L * RecordingBuffer.BLOCK_FRAMES;
        Recorder.LimitTakes(kept);
        _app.Platform.Microphone.Signal = [.. Enumerable.Range(0, rate).Select(i => (i + 1) / (float)rate)];
        Recorder.StartRecording(0, RecordingState.TRACK, enableLiveWaveform: true, rawRecording: true);
        _app.Frame();

        // Frames of two and a half seconds, under the microphone ring's three: every frame is collected,
        // none lost. Past the take's end the microphone hears silence, which it delivers faster.
        var frames = (int)(((1L << 31) + rate) / (2.5 * rate)) + 1;
        for (var frame = 0; frame < frames; frame++)
        {
            _app.Frame(2.5);
            if (frame == 3)
            {
                _app.Platform.Microphone.Signal = null;
            }
        }

        Assert.InRange(Recorder.RecordedSamples, (1L << 31) + rate, (1L << 31) + (5L * rate));

        Assert.NotNull(Recorder.GetLiveWaveformTexture(100, 10));
        var track = _app.Tracks[0];
        Recorder.StopRecording(track, 1);
        Assert.Equal(kept, track.GetNumberOfSamples());

        // The microphone's ramp, unbroken: the take is the recording's start, in order (up to its end,
        // where the loop's seam is mended).
        var samples = new float[kept - LoopSeam.Frames(rate)];
        track.Clip!.GetData(samples, 0);
        var step = 1f / rate;
        Assert.All(samples.Zip(samples.Skip(1)), pair => Assert.True(Math.Abs(pair.Second - pair.First - step) < step / 4 || pair.Second == step, $"{pair.First} then {pair.Second}"));
        Assert.Contains(_app.Platform.Log.Lines, l => l.Contains("longer than a take holds", StringComparison.Ordinal));
        Assert.DoesNotContain(_app.Platform.Log.Lines, l => l.Contains("missed", StringComparison.Ordinal));
    }
}
