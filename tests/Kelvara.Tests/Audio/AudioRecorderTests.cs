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
        Recorder.StopRecordingWithForcedLength(track, 48000, 1);

        Assert.Same(clip, track.Clip);
        Assert.Equal(RecordingState.NOTHING, Recorder.CurrentRecordingState);
    }
}
