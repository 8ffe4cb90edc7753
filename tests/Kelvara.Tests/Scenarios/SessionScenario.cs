/*
 * Drives the headless application through whole sessions and checks what the session recorder
 * makes of them: countdown, length, content, saving and loading. The comparing tests start
 * collecting the rendered output before the session, because Record returns a frame index into
 * that list. They read the list's count again before Stop, which renders further frames. The list
 * interleaves two channels, so frame f of the first channel is entry 2 * f. Subtracting it from
 * the session leaves the microphone's part, which is looked up in the known noise.
 */
using System.Buffers.Binary;
using System.Numerics;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Storage;
using Kelvara.Views.MenuViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>Sessions recorded from the output mix and the microphone of the headless application.</summary>
public sealed class SessionScenario : IDisposable
{
    private readonly HeadlessApp _app = new();

    public void Dispose() => _app.Dispose();

    private SessionRecorder Sessions => _app.Host.Get<SessionRecorder>();

    [Fact]
    public void The_countdown_reads_three_two_one_and_then_the_session_records()
    {
        Sessions.StartRecordingSessionInXSeconds(3);
        var seen = new List<(double Time, string Message)>();
        var start = _app.Platform.Clock.Now;
        // The message is noted before each frame runs, so the last "3" is seen just under one
        // second in. At 60 frames a second the lower bound of 0.95 leaves about three frames of
        // slack.
        while (!Sessions.IsRecordingSession)
        {
            seen.Add((_app.Platform.Clock.Now - start, Sessions.StatusMessage));
            _app.Frame();
        }

        // Distinct keeps the order of first appearance, so this checks the sequence too. A message
        // that came back later would pass here, but would push its last time out of the ranges
        // below.
        Assert.Equal(["3", "2", "1"], seen.Select(static s => s.Message).Distinct());
        Assert.InRange(seen.Last(static s => s.Message == "3").Time, 0.95, 1.0);
        Assert.InRange(seen.Last(static s => s.Message == "2").Time, 1.95, 2.0);
        Assert.InRange(_app.Platform.Clock.Now - start, 2.98, 3.02);
        Assert.Equal("", Sessions.StatusMessage);
        Assert.Equal(RecordingState.SESSION, _app.Main.AudioRecorder.CurrentRecordingState);
    }

    [Fact]
    public void A_second_countdown_and_a_stop_during_the_countdown_still_start_one_session()
    {
        Sessions.StartRecordingSessionInXSeconds(3);
        _app.Run(1);
        // This request replaces the countdown under way: the new one ends at 1 + 3 = 4 s, not at 3
        // s. The stop after it cancels nothing. At 3.5 s the message is therefore still "1", and
        // by 4.1 s the session runs.
        Sessions.StartRecordingSessionInXSeconds(3);
        Sessions.StopRecordingSession();
        _app.Run(2.5);
        Assert.False(Sessions.IsRecordingSession);
        Assert.Equal("1", Sessions.StatusMessage);

        _app.Run(0.6);
        Assert.True(Sessions.IsRecordingSession);
        Stop();
        Assert.True(Sessions.LastSessionTrack!.HasAudio);
    }

    [Fact]
    public void A_session_stopped_before_the_mix_delivered_a_block_leaves_no_session()
    {
        // A full session comes first, so the last track has audio and the final check proves that
        // the empty session cleared it.
        Record(0.5);
        Stop();
        Assert.True(Sessions.LastSessionTrack!.HasAudio);

        Sessions.StartRecordingSessionInXSeconds(0);
        Assert.True(Sessions.IsRecordingSession);
        // No frame has run since the start, so the mix has delivered nothing. The stop shows the
        // processing message at once, but going idle takes frames.
        Sessions.StopRecordingSession();
        Assert.Equal(SessionRecorder.PROCESSING_MESSAGE, Sessions.StatusMessage);
        RunUntilIdle();

        Assert.False(Sessions.LastSessionTrack.HasAudio);
        Assert.Equal(RecordingState.NOTHING, _app.Main.AudioRecorder.CurrentRecordingState);
    }

    [Fact]
    public void A_session_is_the_first_channel_of_the_rendered_mix_plus_the_microphone()
    {
        var microphone = PlayTwoTracksAndListen(secondTrackDivisor: 2, secondFrequency: 660, microphoneLength: 10007);

        var output = _app.Platform.Output.Recording = [];
        Sessions.IsRecordingMicropone = true;
        var first = Record(4);
        // The end is exclusive and is taken before Stop, whose frames still add to the output but
        // not to the session.
        var last = output.Count / 2;
        Stop();

        var clip = Sessions.LastSessionTrack!.Clip!;
        Assert.Equal(last - first, clip.Samples);
        Assert.Equal(1, clip.Channels);
        var session = new float[clip.Samples];
        clip.GetData(session, 0);
        var part = new float[session.Length];
        for (var i = 0; i < session.Length; i++)
        {
            part[i] = session[i] - output[2 * (first + i)];
        }

        // The microphone part is a stretch of the signal without gaps or repeats, to the end.
        var offset = Array.IndexOf(microphone, part[0]);
        // IndexOf compares exactly and gives -1 if no noise sample equals the first difference.
        Assert.True(offset >= 0, "the session does not begin with the microphone's signal");
        var matched = 0;
        // The noise repeats, so the index wraps at its length. A gap or repeat shifts the two
        // against each other and ends the match, unless it is a multiple of 10007 frames. The
        // tolerance absorbs the rounding of adding and then subtracting the mix.
        while (matched < part.Length && Math.Abs(part[matched] - microphone[(offset + matched) % microphone.Length]) < 1e-6f)
        {
            matched++;
        }

        Assert.Equal(part.Length, matched);
        Assert.False(Sessions.LastSessionTrack.Loop);
        Assert.Equal(1, Sessions.LastSessionTrack.Volume);
    }

    [Fact]
    public void A_microphone_part_that_begins_one_latency_on_still_covers_the_session_to_its_end()
    {
        const int latency = 4800;
        _app.Platform.Platform.Preferences.SetInt(Constants.PREFERENCES_CALIBRATION_TIME, latency);
        _app.Loop.ToggleMetronome();
        _app.Run(0.3);
        GiveTone(_app.Tracks[0], _app.Metronome.GetNumberOfSamples(), 440);
        _app.Platform.Microphone.Signal = Noise(10007);
        _app.Run(0.3);

        var output = _app.Platform.Output.Recording = [];
        var first = Record(2);
        var last = output.Count / 2;
        Stop();

        var clip = Sessions.LastSessionTrack!.Clip!;
        Assert.Equal(last - first, clip.Samples);
        var session = new float[clip.Samples];
        clip.GetData(session, 0);
        // A frame counts as having the microphone if it differs at all from the mix. A noise
        // sample at or near zero can leave it equal, so the checks below ask for slightly less
        // than every frame.
        var withMicrophone = Enumerable.Range(0, session.Length).Select(i => session[i] != output[2 * (first + i)]).ToArray();

        // The microphone started one latency on, and the session waited for it to hear one latency past the stop.
        Assert.True(withMicrophone.Count(static m => m) > session.Length * 0.99);
        // At 48000 frames a second, two seconds are 96000 frames and the latency of 4800 is 5% of
        // them. Losing it at the end would fail the 99% above and leave these last 256 frames
        // bare.
        Assert.True(withMicrophone.TakeLast(256).Count(static m => m) > 250);
    }

    [Fact]
    public void A_session_recorded_saved_and_loaded_through_the_screens_is_the_rendered_mix_plus_the_microphone()
    {
        var microphone = PlayTwoTracksAndListen(secondTrackDivisor: 3, secondFrequency: 550, microphoneLength: 9973);
        var menu = _app.Main.MenuView;
        // The same spot opens the session menu here and, while a session records, stops it further
        // down.
        var sessionButton = new Vector2(_app.Platform.Screen.Width * 0.8f, menu.HiddenMenuHeight / 2);
        var output = _app.Platform.Output.Recording = [];

        _app.Platform.Click(_app.Host, sessionButton);
        Assert.IsType<SessionRecordingMenuState>(menu.CurrentMenuState);
        _app.Run(0.2);
        _app.Platform.ClickLabel(_app.Host, SessionRecordingMenuState.START);
        Assert.False(menu.IsMenuExpanded);
        while (!Sessions.IsRecordingSession)
        {
            _app.Frame();
        }

        var first = output.Count / 2;
        _app.Run(4);
        Assert.True(_app.Main.HasUnsavedSession, "the session being recorded counts as saved");
        _app.Platform.Click(_app.Host, sessionButton);
        var last = output.Count / 2;
        Assert.IsType<RecordedSessionMenuState>(menu.CurrentMenuState);
        RunUntilIdle();
        Assert.True(_app.Main.HasUnsavedSession, "the session recorded and not saved counts as saved");

        // The menu slides in meanwhile; its field is where it stays once it has.
        _app.Run(0.5);
        var nameField = _app.Platform.Gui.DrawLog.First(static c => c.Kind == DrawKind.TextField);
        _app.Platform.Click(_app.Host, nameField.ScreenRect.Center);
        // The field already holds a name; without deleting all of it, the typed text would join it
        // and the file would be called something else.
        _app.Platform.Input.Backspace(nameField.Text!.Length);
        _app.Platform.Input.Type("live take");
        _app.Frame();
        _app.Platform.ClickLabel(_app.Host, RecordedSessionMenuState.SAVE);
        _app.Run(0.1);
        var file = Path.Combine(_app.Main.SessionStore.SessionsPath, "live_take.wav");
        Assert.True(File.Exists(file));
        Assert.Equal("", menu.StatusMessage);
        Assert.False(_app.Main.HasUnsavedSession, "the session just saved counts as unsaved");

        _app.Platform.ClickLabel(_app.Host, SessionRecordingMenuState.SAVED_SESSIONS);
        _app.Frame();
        Assert.NotNull(_app.Platform.Gui.FindText("live_take"));
        _app.Platform.Click(_app.Host, _app.Platform.Gui.DrawLog.First(c => c.Image == _app.Main.Textures.PlayButton).ScreenRect.Center);
        // IsLoading is tested first, so LoadedSession is read only once loading is over. The sleep
        // lets real time pass between frames, and the limit keeps a failed load from hanging the
        // test.
        for (var frame = 0; frame < 2000 && (_app.Main.SessionStore.IsLoading || !_app.Main.SessionStore.LoadedSession!.HasAudio); frame++)
        {
            _app.Frame();
            Thread.Sleep(1);
        }

        // What was heard: the first channel of what the engine rendered, plus the microphone from where the session began.
        var recorded = new float[Sessions.LastSessionTrack!.GetNumberOfSamples()];
        Sessions.LastSessionTrack.Clip!.GetData(recorded, 0);
        // Sixteen frames in a row must fit, because one is too weak: among 9973 samples spread
        // over a width of 0.4, a wrong one lies within 1e-6 about once in twenty tries. First
        // throws if no place fits.
        var offset = Enumerable.Range(0, microphone.Length).First(k => Enumerable.Range(0, 16).All(j => Math.Abs(recorded[j] - output[2 * (first + j)] - microphone[(k + j) % microphone.Length]) < 1e-6f));
        var heard = Enumerable.Range(0, last - first).Select(i => output[2 * (first + i)] + microphone[(offset + i) % microphone.Length]).ToArray();
        // The noise stays within 0.2, so a value above 0.5 proves that the mix itself was
        // sounding.
        Assert.Contains(heard, static s => Math.Abs(s) > 0.5f);

        // The file holds 16-bit samples: a step of quantisation, and loud passages (the clicks over the tones) at full scale.
        const float step = 1f / 32767;
        heard = [.. heard.Select(static s => Math.Clamp(s, -1f, 1f))];
        var written = ReadPcm(file);
        Assert.Equal(heard.Length, written.Length);
        // A value of 0.5 is 16383.5 steps; stored as 16383 or 16384, it is within one step either
        // way.
        Assert.All(Enumerable.Range(0, heard.Length), i => Assert.InRange(heard[i] - (written[i] * step), -step, step));

        var loaded = _app.Main.SessionStore.LoadedSession!;
        var played = new float[loaded.GetNumberOfSamples()];
        loaded.Clip!.GetData(played, 0);
        // Two steps are allowed: one for writing to 16 bits, one for the conversion back to
        // floats.
        Assert.Equal(heard, played, (a, b) => Math.Abs(a - b) <= 2 * step);
        Assert.False(loaded.IsPlaying);
        Assert.NotNull(_app.Platform.Gui.FindText("live_take"));
        Assert.Null(_app.Platform.Gui.FindText(SessionMenuState.SELECT_SESSION));
    }

    [Fact]
    public void Without_the_microphone_the_session_is_the_mix_alone()
    {
        _app.Loop.ToggleMetronome();
        // The microphone gets a signal although it is switched off, so any leak into the session
        // would break the exact comparison below.
        _app.Platform.Microphone.Signal = Noise(4001);
        _app.Run(0.3);
        var output = _app.Platform.Output.Recording = [];
        Sessions.IsRecordingMicropone = false;
        var first = Record(1.5);
        Assert.Equal(RecordingState.NOTHING, _app.Main.AudioRecorder.CurrentRecordingState);
        var last = output.Count / 2;
        Stop();

        var clip = Sessions.LastSessionTrack!.Clip!;
        var session = new float[clip.Samples];
        clip.GetData(session, 0);
        Assert.Equal(Enumerable.Range(first, last - first).Select(i => output[2 * i]), session);
        // Two silent stretches would also be equal, so the mix must contain sound.
        Assert.Contains(session, static s => s != 0);
    }

    [Fact]
    public void No_session_starts_while_a_track_records()
    {
        _app.Loop.ToggleMetronome();
        _app.Frame();
        _app.Main.AudioRecorder.StartRecording(0, RecordingState.TRACK, enableLiveWaveform: false, rawRecording: false);
        // With zero seconds a session otherwise starts within the call, as Record asserts; here
        // the track's recording holds it back and the status stays idle.
        Sessions.StartRecordingSessionInXSeconds(0);
        _app.Frame();

        Assert.False(Sessions.IsRecordingSession);
        Assert.Equal(SessionRecorder.IDLE_MESSAGE, Sessions.StatusMessage);
    }

    /// <summary>Starts a session at once and runs it; returns the first output frame it holds.</summary>
    private int Record(double seconds)
    {
        Sessions.StartRecordingSessionInXSeconds(0);
        Assert.True(Sessions.IsRecordingSession);
        // Read before any frame runs, so it is the session's first frame: 28800 collected values
        // give frame 14400. Without a collecting list the result is 0 and only the run matters.
        var first = (_app.Platform.Output.Recording?.Count ?? 0) / 2;
        _app.Run(seconds);
        return first;
    }

    private void Stop()
    {
        // The stop is only a request; the clip can be read once the recorder is idle again. A
        // dropped frame would shift all comparisons, so none may be lost.
        Sessions.StopRecordingSession();
        RunUntilIdle();
        Assert.Equal(0, Sessions.LostFrames);
    }

    private void RunUntilIdle()
    {
        for (var frame = 0; Sessions.StatusMessage != SessionRecorder.IDLE_MESSAGE; frame++)
        {
            // The status is checked before each frame, so at most ten frames run, and none if the
            // recorder is already idle.
            Assert.True(frame < 10, "the session did not finish");
            _app.Frame();
        }
    }

    /// <summary>The metronome and two tones play, one a bar long and one a bar divided by the divisor; the microphone hears noise.</summary>
    private float[] PlayTwoTracksAndListen(int secondTrackDivisor, double secondFrequency, int microphoneLength)
    {
        _app.Loop.ToggleMetronome();
        _app.Run(0.3);
        var bar = _app.Metronome.GetNumberOfSamples();
        GiveTone(_app.Tracks[0], bar, 440);
        // Integer division: a bar of 96000 frames gives 48000 for a divisor of 2 and 32000 for 3,
        // and a remainder is cut off.
        GiveTone(_app.Tracks[1], bar / secondTrackDivisor, secondFrequency);
        var microphone = Noise(microphoneLength);
        _app.Platform.Microphone.Signal = microphone;
        _app.Run(0.5);
        return microphone;
    }

    private void GiveTone(Track track, int frames, double frequency)
    {
        // The clip has to exist at this length before the samples can be written into it.
        _app.GiveClip(track, frames);
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            data[i] = 0.3f * (float)Math.Sin(2 * Math.PI * frequency * i / _app.Platform.SampleRate);
        }

        track.Clip!.SetData(data, 0);
    }

    private static short[] ReadPcm(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Everything after the header is taken as samples of two bytes each, so 2000 bytes make
        // 1000 values; anything following the samples would be read as sound.
        var values = new short[(bytes.Length - WavWriter.HEADER_BYTES) / 2];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(WavWriter.HEADER_BYTES + (2 * i)));
        }

        return values;
    }

    private static float[] Noise(int length)
    {
        // The fixed seed gives the same noise on each run, from -0.2 up to just under 0.2.
        var random = new Random(7);
        return [.. Enumerable.Range(0, length).Select(_ => (float)((random.NextDouble() * 0.4) - 0.2))];
    }
}
