using Kelvara.Audio;
using Kelvara.Engine;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// A session is one piece of time: after a calibration, a microphone that hears the speaker adds to
/// every frame of the mix the very frame it heard, from the first to the last, so the session is the mix
/// twice over, whatever the output's blocks. A dropout is known to the mixer only some frames after the
/// device fell silent; from there on the two parts are on the same frames again.
/// </summary>
public sealed class SessionTimeScenario : IDisposable
{
    private const int DELAY = 1500;

    private readonly List<HeadlessApp> _apps = [];

    public void Dispose() => _apps.ForEach(static a => a.Dispose());

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 3000)]
    [InlineData(true, 3000)]
    public void The_microphone_part_stays_on_the_frames_of_the_mix_for_the_whole_session(bool bursts, int dropout)
    {
        var app = Start(bursts);
        var random = new Random(6);
        var noise = new SampleClip("noise", app.Metronome.GetNumberOfSamples(), 1, 48000);
        noise.SetData([.. Enumerable.Range(0, noise.Samples).Select(_ => (float)(random.NextDouble() - 0.5) * 0.4f)], 0);
        var track = app.Tracks[0];
        track.Clip = noise;
        track.Play();
        app.Loop.SyncTrackWithMetronome(track);
        app.Run(6);
        var calibration = app.Main.CalibrateController;
        calibration.StartCalibrating();
        app.Run(3.2);
        Assert.True(calibration.Measurement!.Value.Found);
        var sessions = app.Host.Get<SessionRecorder>();

        var started = app.Platform.Output.Recording!.Count / 2;
        sessions.StartRecordingSessionInXSeconds(0);
        Assert.True(sessions.IsRecordingSession);
        app.Run(1.3);
        var dropped = app.Platform.Output.Recording!.Count / 2;
        app.Platform.Output.Drop(dropout);
        app.Run(1.4);
        sessions.StopRecordingSession();
        for (var frame = 0; sessions.StatusMessage != SessionRecorder.IDLE_MESSAGE; frame++)
        {
            Assert.True(frame < 10, "the session did not finish");
            app.Frame();
        }

        var clip = sessions.LastSessionTrack!.Clip!;
        var session = new float[clip.Samples];
        clip.GetData(session, 0);
        var output = app.Platform.Output.Recording!;

        // Where in the output the session begins: the one place near the start where it is the mix twice over (the loop repeats every bar).
        var first = Enumerable.Range(started - 4096, 8192).First(f => Enumerable.Range(0, 64).All(i => session[i] == 2 * output[2 * (f + i)]));
        bool Noticing(int frame) => dropout > 0 && frame >= dropped - 1024 && frame < dropped + dropout + 4096;
        var wrong = Enumerable.Range(0, session.Length).Where(i => session[i] != 2 * output[2 * (first + i)] && !Noticing(first + i)).ToList();
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {session.Length} frames are not the mix and the microphone on the same frame, the first at {wrong.FirstOrDefault()}");
        Assert.InRange(session.Length, 2.6 * 48000, 2.8 * 48000);
    }

    private HeadlessApp Start(bool bursts)
    {
        var directory = Directory.CreateTempSubdirectory("kelvara-session-").FullName;
        var app = new HeadlessApp(540, 960, dataDirectory: directory, microphone: p => new LoopbackMicrophone(p, DELAY));
        _apps.Add(app);
        app.Platform.OutputAsksInBursts = bursts;
        return app;
    }
}
