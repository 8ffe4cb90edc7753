using Kelvara.Audio;

namespace Kelvara.Tests.Audio;

public sealed class AudioRecorderTests : IDisposable
{
    private readonly HeadlessApp _app = new();

    public void Dispose() => _app.Dispose();

    private AudioRecorder Recorder => _app.Main.AudioRecorder;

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
