/*
 * Plays through the screens for recording a session, for the session just recorded and for the
 * saved sessions in a headless app, using taps, typing and drags. A test puts a menu state on the
 * menu with Open, finds text and images in the GUI's draw log, clicks the middle of what it found
 * and then checks the menu, the recorder, the store or the next drawing. Sessions come either from
 * RecordSession, which goes through the recorder, or from SaveSessions, which puts synthetic
 * tracks straight into the store. Frames have to run between an action and a check, because the
 * log shows only what has been drawn.
 */
using System.Numerics;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Storage;
using Kelvara.Tests.Storage;
using Kelvara.Views.MenuViews;

namespace Kelvara.Tests.Views.MenuViews;

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so no recording, saved session or
/// menu state held by the app carries over.
/// </summary>
public sealed class SessionScreensScenario : IDisposable
{
    // 952 pixels high: a bar of 95 and a content area of 857, so the saved-session list is 600 high (rows of 100).
    private readonly HeadlessApp _app = new(1080, 952);

    private MenuView Menu => _app.Main.MenuView;
    private ImmediateGui Gui => _app.Platform.Gui;
    private SessionStore Store => _app.Main.SessionStore;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void With_nothing_recording_the_screen_explains_offers_the_start_and_the_microphone_switch()
    {
        Open(new SessionRecordingMenuState());

        Assert.NotNull(Gui.FindText(SessionRecordingMenuState.EXPLANATION));
        Assert.Null(Gui.FindText(SessionRecordingMenuState.CANNOT_START));
        Assert.True(Drew(_app.Main.Textures.Microphone));

        // The icon shows the present setting: the microphone starts switched on, and one tap turns
        // it off and swaps the image.
        ClickImage(_app.Main.Textures.Microphone);
        Assert.False(_app.Main.SessionRecorder.IsRecordingMicropone);
        Assert.True(Drew(_app.Main.Textures.NoMicrophone));

        ClickLabel(SessionRecordingMenuState.START);
        Assert.False(Menu.IsMenuExpanded);
        Assert.Equal("3", _app.Main.SessionRecorder.StatusMessage);
        Assert.NotNull(Gui.FindText("3"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_a_track_records_or_a_session_counts_down_the_screen_shows_the_error_band(bool trackRecording)
    {
        if (trackRecording)
        {
            // The track is tapped in the loop view before the menu opens over it.
            _app.Platform.Click(_app.Host, _app.Loop.GetTracks().GetAt(0).Value!.TargetRect.Center);
            Assert.True(_app.Main.HasRecordingStates);
        }
        else
        {
            // Open runs only 0.3 seconds, so the three-second countdown is still pending when the
            // screen is drawn.
            _app.Main.SessionRecorder.StartRecordingSessionInXSeconds(3);
        }

        Open(new SessionRecordingMenuState());

        Assert.NotNull(Gui.FindText(SessionRecordingMenuState.CANNOT_START));
        Assert.True(Drew(_app.Main.Textures.ErrorPixel));
        Assert.Null(Gui.FindText(SessionRecordingMenuState.START));
        Assert.False(Drew(_app.Main.Textures.Microphone));
    }

    [Fact]
    public void Last_recorded_session_is_offered_only_once_a_session_has_audio_and_back_returns()
    {
        Open(new SessionRecordingMenuState());
        Assert.Null(Gui.FindText(SessionRecordingMenuState.LAST_RECORDED));

        RecordSession();
        Open(new SessionRecordingMenuState());
        ClickLabel(SessionRecordingMenuState.LAST_RECORDED);

        Assert.IsType<RecordedSessionMenuState>(Menu.CurrentMenuState);
        Assert.NotNull(Gui.FindText(RecordedSessionMenuState.SAVE));
        Menu.GoToPreviousState();
        Assert.IsType<SessionRecordingMenuState>(Menu.CurrentMenuState);
    }

    [Fact]
    public void The_recorded_session_plays_and_is_saved_under_its_name_which_the_list_shows_with_the_underscore()
    {
        RecordSession();
        Open(new RecordedSessionMenuState());
        ClickImage(_app.Main.Textures.PlayButton);
        Assert.True(_app.Main.SessionRecorder.LastSessionTrack!.IsPlaying);
        Assert.True(Drew(_app.Main.Textures.StopButton));
        ClickImage(_app.Main.Textures.StopButton);
        Assert.False(_app.Main.SessionRecorder.LastSessionTrack.IsPlaying);

        TypeName("my song");
        ClickLabel(RecordedSessionMenuState.SAVE);
        _app.Frame();
        // The same name goes in again, so the second save meets the file of the first and has to
        // be refused.
        TypeName("my song");
        ClickLabel(RecordedSessionMenuState.SAVE);
        Assert.Equal(SessionStore.NAME_TAKEN, Menu.StatusMessage);

        ClickLabel(SessionRecordingMenuState.SAVED_SESSIONS);
        Assert.IsType<SessionMenuState>(Menu.CurrentMenuState);
        // The space typed in the name becomes an underscore in the stored name, and the list
        // leaves off the extension.
        Assert.NotNull(Gui.FindText("my_song"));
        Assert.Null(Gui.FindText("my_song.wav"));
    }

    [Fact]
    public void The_session_name_field_stops_at_20_characters_between_text_elements()
    {
        RecordSession();
        Open(new RecordedSessionMenuState());

        // The 19 letters leave room for one more char, but the emoji takes two in UTF-16 (19 + 2 =
        // 21). It is dropped whole instead of being split, and the text ends there, although the
        // following space alone would have fitted.
        TypeName("abcdefghijklmnopqrs\U0001F600 and on and on");

        Assert.Equal("abcdefghijklmnopqrs", Gui.DrawLog.First(static c => c.Kind == DrawKind.TextField).Text);
    }

    [Fact]
    public void The_player_asks_for_a_choice_until_a_session_is_loaded_and_again_on_a_fresh_screen()
    {
        SaveSessions("one", "two");
        Open(new SessionMenuState());
        Assert.NotNull(Gui.FindText(SessionMenuState.SELECT_SESSION));

        // The row's place in the store's list picks the matching play button, since ClickImage
        // counts in draw order. The test therefore doesn't depend on how the store sorts the
        // names.
        var second = Store.GetSessionNames().FindIndex(static f => f.Name == "two.wav");
        ClickImage(_app.Main.Textures.PlayButton, second);
        WaitForLoadedSession();
        Assert.Null(Gui.FindText(SessionMenuState.SELECT_SESSION));
        // Once in the list row and once in the player.
        Assert.Equal(2, Gui.DrawLog.Count(static c => c.Text == "two"));
        Assert.False(Store.LoadedSession!.IsPlaying);

        // A new state object asks again, so the choice belongs to the screen instance on which it
        // was made.
        Open(new SessionMenuState());
        Assert.NotNull(Gui.FindText(SessionMenuState.SELECT_SESSION));
    }

    [Fact]
    public void Trash_asks_No_keeps_and_Yes_deletes_while_the_player_keeps_the_loaded_session()
    {
        SaveSessions("keep", "shown");
        Open(new SessionMenuState());
        var shown = Store.GetSessionNames().FindIndex(static f => f.Name == "shown.wav");
        ClickImage(_app.Main.Textures.PlayButton, shown);
        WaitForLoadedSession();

        ClickImage(_app.Main.Textures.Trashcan, shown);
        Assert.NotNull(Gui.FindText(SessionMenuState.DELETE_QUESTION));
        ClickLabel("No");
        Assert.Null(Gui.FindText(SessionMenuState.DELETE_QUESTION));
        Assert.Equal(2, Store.GetSessionNames().Count);

        ClickImage(_app.Main.Textures.Trashcan, shown);
        ClickLabel("Yes");

        Assert.Equal(["keep.wav"], Store.GetSessionNames().Select(static f => f.Name));
        // The row is gone, so the one remaining text is the player's.
        Assert.Equal(1, Gui.DrawLog.Count(static c => c.Text == "shown"));
        Assert.True(Store.LoadedSession!.HasAudio);
        // Playback needs only the audio already loaded, but sharing needs the file, which has just
        // been deleted.
        ClickImage(_app.Main.Textures.ShareIcon);
        Assert.Equal(SessionStore.FILE_MISSING, Menu.StatusMessage);
    }

    /// <summary>
    /// The lowest position is 600 - 100 * (sessions + 1), as the content is one row taller than the
    /// sessions alone: 12 give 600 - 1300 = -700 and 6 give -100, while 5 fill the 600 exactly and
    /// leave nothing to scroll.
    /// </summary>
    [Theory]
    [InlineData(12, -700f)]
    [InlineData(6, -100f)]
    [InlineData(5, 0f)]
    public void The_session_list_scrolls_down_to_its_last_row_and_no_further(int sessions, float lowest)
    {
        SaveSessions([.. Enumerable.Range(0, sessions).Select(static i => $"s{i:00}")]);
        Open(new SessionMenuState());

        // Ten drags of 400 pixels ask for 4000, far beyond the 700 of the longest case, so it is
        // the limit that stops the list and not the end of the dragging.
        for (var drag = 0; drag < 10; drag++)
        {
            // Within the list, under the order switch.
            Drag(new Vector2(540, 650), new Vector2(540, 250));
        }

        Assert.Equal(lowest, _app.Main.RenderHelper.ScrollPosition.Y, 0.5f);
    }

    [Fact]
    public void Without_saved_sessions_the_list_says_how_to_make_one()
    {
        Open(new SessionMenuState());

        Assert.NotNull(Gui.FindText(SessionMenuState.NO_SESSIONS));
        Assert.False(Drew(_app.Main.Textures.Trashcan));
    }

    private void RecordSession()
    {
        // A countdown of zero starts the recording at once. The second of frames gives it audio,
        // and the 0.2 seconds after the stop let the track be finished. The closing assertion
        // makes a failed setup show up here and not in the calling test.
        var sessions = _app.Main.SessionRecorder;
        sessions.StartRecordingSessionInXSeconds(0);
        _app.Run(1);
        sessions.StopRecordingSession();
        _app.Run(0.2);
        Assert.True(sessions.LastSessionTrack!.HasAudio);
    }

    /// <summary>The file is decoded on a worker thread, so frames run in real time until it is in.</summary>
    private void WaitForLoadedSession()
    {
        // IsLoading is tested first, so LoadedSession is read only once loading has ended. The
        // bound of 2000 rounds with a millisecond's sleep ends the wait after two seconds or more,
        // and a session still missing then fails the caller's assertions.
        for (var i = 0; i < 2000 && (Store.IsLoading || !Store.LoadedSession!.HasAudio); i++)
        {
            _app.Frame();
            Thread.Sleep(1);
        }

        // One more frame, so that the draw log shows the screen with the session loaded.
        _app.Frame();
    }

    private void SaveSessions(params string[] names)
    {
        foreach (var name in names)
        {
            var track = _app.Main.GetNewTrack();
            // A short mono sine at half amplitude: enough for the track to count as having audio,
            // without spending frames on a recording.
            track.Clip = new SampleClip("SessionClip", 4800, 1, _app.Platform.SampleRate);
            track.Clip.SetData([.. Enumerable.Range(0, 4800).Select(static i => MathF.Sin(i * 0.05f) * 0.5f)], 0);
            StoreDriver.RunToEnd(_app, Store.SaveSession(track, name));
            Assert.Equal("", Store.StatusMessage);
        }
    }

    private void Open(IMenuState screen)
    {
        Menu.CurrentMenuState = screen;
        Menu.ExpandMenuView();
        _app.Run(0.3);
    }

    private bool Drew(RgbaImage image) => Gui.DrawLog.Any(c => ReferenceEquals(c.Image, image));

    private void TypeName(string name)
    {
        // The field's old text is taken from the draw log, and its length tells how many
        // backspaces empty the field before the new name is typed.
        var field = Gui.DrawLog.First(static c => c.Kind == DrawKind.TextField);
        _app.Platform.Click(_app.Host, field.ScreenRect.Center);
        _app.Platform.Input.Backspace(field.Text!.Length);
        _app.Platform.Input.Type(name);
        _app.Frame();
        _app.Frame();
    }

    private void ClickImage(RgbaImage image, int index = 0)
    {
        // Index counts the draws of this image in draw order. ElementAt throws if there are too
        // few, so a button that isn't drawn fails the test here.
        _app.Platform.Click(_app.Host, Gui.DrawLog.Where(c => c.Image == image).ElementAt(index).ScreenRect.Center);
        _app.Frame();
    }

    // A tap acts in the pass where the finger lifts; what it changes is drawn from the next pass on.
    private void ClickLabel(string label)
    {
        _app.Platform.ClickLabel(_app.Host, label);
        _app.Frame();
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        // Press, move and release each get a frame of their own, so that the app sees a movement
        // between two positions instead of a single tap.
        var input = _app.Platform.Input;
        input.PressMouse(from);
        _app.Frame();
        input.MoveMouse(to);
        _app.Frame();
        input.ReleaseMouse();
        _app.Frame();
    }
}
