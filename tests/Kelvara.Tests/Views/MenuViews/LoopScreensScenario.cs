/*
 * Plays the save and load screens as a user would, with clicks, typing and drags, and checks the
 * drawn labels, the status message and the loop folders on disk. Most tests prepare loops or
 * clips, call Open to show a screen, act through the input helpers, and run frames until the
 * result is drawn. Loops lie as folders under Root, with their files in a subfolder "0", and a
 * track's audio is named after its index. Loading spans several frames, so the load tests poll
 * with a bounded number of frames.
 */
using System.Numerics;
using Kelvara.Platform.Gui;
using Kelvara.Storage;
using Kelvara.Tests.Storage;
using Kelvara.Views.MenuViews;

namespace Kelvara.Tests.Views.MenuViews;

public sealed class LoopScreensScenario : IDisposable
{
    // 1111 pixels high: a bar of 111 and a content area of exactly 1000, so rows are 125 high.
    private readonly HeadlessApp _app = new(1080, 1111);

    private MenuView Menu => _app.Main.MenuView;
    /// <summary>
    /// The folder whose subfolders are the saved loops; the tests write to it and look into it
    /// directly.
    /// </summary>
    private string Root => _app.Main.LoopStore.GetKelvaraPath();
    private ImmediateGui Gui => _app.Platform.Gui;

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The typed text filters names without regard to case. "BEAT" is already taken by "Beat", so
    /// no Save is offered, yet "beat2" is still listed as similar; "be" is a new name and gets both
    /// Save and the list. With no match the "Overwrite" heading goes too.
    /// </summary>
    [Theory]
    [InlineData("BEAT", false, new[] { "Beat", "beat2" })]
    [InlineData("be", true, new[] { "Beat", "beat2" })]
    [InlineData("", true, new[] { "Beat", "beat2", "Other" })]
    [InlineData("x", true, new string[0])]
    public void The_save_screen_offers_Save_for_a_new_name_and_lists_similar_names(string typed, bool offersSave, string[] rows)
    {
        MakeLoops("Beat", "beat2", "Other");
        Open(new SaveLoopMenuState());

        TypeName(typed);

        Assert.Equal(offersSave, Gui.FindText("Save") is not null);
        Assert.Equal(rows.Length > 0, Gui.FindText("Overwrite") is not null);
        // Goes through the full set of names, so a row that should have been filtered out fails
        // the test as well.
        foreach (var name in new[] { "Beat", "beat2", "Other" })
        {
            Assert.Equal(rows.Contains(name), Gui.FindText(name) is not null);
        }
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Song", true)]
    public void The_name_field_starts_empty_under_its_placeholder_and_Enter_saves_a_name(string typed, bool saved)
    {
        _app.GiveClip(_app.Tracks[0], 4800);
        Open(new SaveLoopMenuState());
        Assert.Equal("", NameField().Text);
        Assert.NotNull(Gui.FindText(SaveLoopMenuState.PLACEHOLDER));

        TypeName(typed);
        Assert.Equal(typed.Length == 0, Gui.FindText(SaveLoopMenuState.PLACEHOLDER) is not null);
        // Enter goes the same way as Save: with an empty name it creates nothing and asks for one.
        _app.Platform.Input.Submit();
        _app.Run(1);

        Assert.Equal(saved, Directory.Exists(Path.Combine(Root, "Song")));

        // Just saved, the name is offered neither for saving nor for overwriting; no name is asked for.
        Assert.Equal(!saved, Gui.FindText("Save") is not null);
        Assert.Null(Gui.FindText("Overwrite"));
        Assert.Equal(saved ? "Saved" : "Please enter a name", Menu.StatusMessage);
    }

    [Fact]
    public void The_name_field_stops_at_20_characters()
    {
        Open(new SaveLoopMenuState());

        TypeName("abcdefghijklmnopqrstuvwxyz");

        // The first 20 of the 26 typed letters stay; the rest are dropped.
        Assert.Equal("abcdefghijklmnopqrst", NameField().Text);
    }

    [Fact]
    public void Save_writes_the_loop_and_the_bar_shows_Saving_and_then_Saved()
    {
        _app.GiveClip(_app.Tracks[2], 4800);
        Open(new SaveLoopMenuState());
        TypeName("Song");

        ClickLabel("Save");
        var statuses = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            // Read before the frame is run, so that the status left by the click itself is caught.
            // Empty statuses are dropped below and Distinct keeps the order of first appearance,
            // which proves that "Saving..." came before "Saved".
            statuses.Add(Menu.StatusMessage);
            _app.Frame();
        }

        Assert.Equal(["Saving...", "Saved"], statuses.Where(s => s.Length > 0).Distinct());
        Assert.True(LoopFolder.IsWhole(new DirectoryInfo(Path.Combine(Root, "Song"))));
        // The name is now taken, so Save disappears and the loop turns up among the rows to
        // overwrite.
        Assert.Null(Gui.FindText("Save"));
        Assert.NotNull(Gui.FindText("Song"));
    }

    [Fact]
    public void An_overwrite_asks_first_and_then_replaces_the_loop()
    {
        MakeLoops("Beat");
        _app.GiveClip(_app.Tracks[4], 4800);
        Open(new SaveLoopMenuState());
        // Lower case on purpose: the row found is still the stored "Beat".
        TypeName("beat");

        ClickLabel("Beat");
        Assert.NotNull(Gui.FindText("Are you sure you want to overwrite?"));
        // The question stands in place of the row's name, and "No" brings the name back.
        Assert.Null(Gui.FindText("Beat"));
        ClickLabel("No");
        Assert.Null(Gui.FindText("Are you sure you want to overwrite?"));
        Assert.NotNull(Gui.FindText("Beat"));

        ClickLabel("Beat");
        ClickLabel("Yes");
        _app.Run(0.3);

        Assert.Equal("Saved", Menu.StatusMessage);
        // MakeLoops wrote track 0 and the app now holds track 4. That 0.wav is gone shows the old
        // content was replaced, not added to.
        Assert.Equal(["4.wav", "settings.json"], Directory.GetFiles(Path.Combine(Root, "Beat", "0")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Without_saved_loops_the_load_screen_says_so_and_nothing_else()
    {
        Open(new LoadLoopMenuState());

        Assert.NotNull(Gui.FindText("No saved loops"));
        Assert.DoesNotContain(Gui.DrawLog, c => c.Image == _app.Main.Textures.PlayButton || c.Image == _app.Main.Textures.Trashcan);
    }

    /// <summary>
    /// The order switch takes 125 of the 1000 pixels, which leaves 875, or seven rows. Twenty rows
    /// are 2500 high, so the lowest position is 875 - 2500 = -1625; eight give -125, and up to
    /// seven do not scroll.
    /// </summary>
    [Theory]
    [InlineData(20, -1625f)]
    [InlineData(5, 0f)]
    [InlineData(7, 0f)]
    [InlineData(8, -125f)]
    public void The_loop_list_scrolls_down_to_its_last_row_and_no_further(int loops, float lowest)
    {
        MakeLoops([.. Enumerable.Range(0, loops).Select(i => $"loop{i:00}")]);
        Open(new LoadLoopMenuState());

        // Far more dragging than the longest list needs, so the position is held by the limit and
        // not by the end of the drags.
        for (var drag = 0; drag < 10; drag++)
        {
            // Within the list, under the order switch.
            Drag(new Vector2(540, 1050), new Vector2(540, 300));
        }

        Assert.Equal(lowest, _app.Main.RenderHelper.ScrollPosition.Y);
        Drag(new Vector2(540, 300), new Vector2(540, 700));
        // A drag of 400 pixels down moves the list by 100, and Math.Min keeps the expected
        // position from passing the top at 0.
        Assert.Equal(Math.Min(0, lowest + 100), _app.Main.RenderHelper.ScrollPosition.Y);
    }

    [Theory]
    [InlineData(false, new[] { "apple", "Cherry", "banana" })]
    [InlineData(true, new[] { "apple", "banana", "Cherry" })]
    public void The_loops_are_listed_newest_first_or_by_name_as_chosen_and_the_choice_is_kept(bool byName, string[] order)
    {
        // Saved oldest first: banana, Cherry, apple.
        MakeLoops("banana", "Cherry", "apple");
        var saved = DateTime.UtcNow.AddHours(-3);
        foreach (var name in new[] { "banana", "Cherry", "apple" })
        {
            // Loops written one right after another could share a time, so the settings files get
            // times an hour apart: banana three hours ago, Cherry two, apple one. The newest-first
            // order rests on these times.
            File.SetLastWriteTimeUtc(Path.Combine(Root, name, "0", "settings.json"), saved);
            saved = saved.AddHours(1);
        }

        Open(new LoadLoopMenuState());
        if (byName)
        {
            ClickLabel(ListOrder.BY_NAME);
        }

        // Sorts the expected names by the row they were drawn in; the result equals the input only
        // if the screen shows them in that order. By name, "banana" comes before "Cherry", so case
        // is ignored.
        Assert.Equal(order, order.OrderBy(RowOf));
        Assert.Equal(byName ? 1 : 0, _app.Platform.Platform.Preferences.GetInt(ListOrder.PREFERENCES_BY_NAME));
        Assert.Equal(order, Menu.GetSavedLoopNames().Select(static d => d.Name));
    }

    [Fact]
    public void Trash_asks_on_its_row_another_trash_moves_the_question_and_Yes_deletes()
    {
        MakeLoops("a", "b", "c");
        Open(new LoadLoopMenuState());
        // The menu's own order tells which loop is in which row, so the test does not depend on
        // how fresh loops are sorted.
        var names = Menu.GetSavedLoopNames().Select(d => d.Name).ToArray();

        ClickImage(_app.Main.Textures.Trashcan, 0);
        Assert.Equal(0, RowOf("Do you want to delete this loop?"));
        Assert.Null(Gui.FindText(names[0]));

        // Row 0 shows no trash while it asks: the second trash drawn is row 2's.
        ClickImage(_app.Main.Textures.Trashcan, 1);
        Assert.Equal(2, RowOf("Do you want to delete this loop?"));
        Assert.Null(Gui.FindText(names[2]));
        Assert.Equal(0, RowOf(names[0]));

        ClickLabel("Yes");
        // The list without the deleted loop is drawn a frame after the tap.
        _app.Frame();

        Assert.Null(Gui.FindText(names[2]));
        Assert.Null(Gui.FindText("Do you want to delete this loop?"));
        Assert.False(Directory.Exists(Path.Combine(Root, names[2])));
        Assert.Equal(2, Menu.GetSavedLoopNames().Count);
        Assert.Equal(0f, _app.Main.RenderHelper.ScrollPosition.Y);
    }

    [Fact]
    public void Play_loads_the_loop_applies_it_and_folds_the_menu_away()
    {
        // The numbers are the tracks that get audio, as the flags checked below show.
        LoopFiles.WriteLoop(Path.Combine(Root, "song"), 1, 4);
        Open(new LoadLoopMenuState());

        ClickImage(_app.Main.Textures.PlayButton, 0);
        // The load finishes some frames later. The menu folding away is the sign of success, and
        // the 2000 rounds keep a failed load from hanging the test.
        for (var i = 0; i < 2000 && Menu.IsMenuExpanded; i++)
        {
            _app.Frame();
            Thread.Sleep(1);
        }

        Assert.False(Menu.IsMenuExpanded);
        Assert.Equal("", Menu.StatusMessage);
        Assert.Equal([false, true, false, false, true, false], _app.Tracks.Select(t => t.HasAudio));
        // Tempo and accent show that the loop's settings were applied along with its tracks.
        Assert.Equal(100f, _app.Metronome.BPM);
        Assert.Equal(3f, _app.Metronome.Accent);
    }

    [Theory]
    [InlineData("unsaved", "Yes", true)]
    [InlineData("unsaved", "No", false)]
    [InlineData("saved", "", true)]
    public void Play_asks_before_replacing_tracks_not_saved_since_their_last_change(string tracks, string answer, bool loaded)
    {
        LoopFiles.WriteLoop(Path.Combine(Root, "song"), 1, 4);
        _app.GiveClip(_app.Tracks[0], 4800);
        if (tracks == "saved")
        {
            // Marks the present tracks as saved without writing anything, which is enough for Play
            // to skip the question.
            _app.Loop.MarkSaved(_app.Loop.CaptureFingerprint());
        }

        Open(new LoadLoopMenuState());
        ClickImage(_app.Main.Textures.PlayButton, 0);
        Assert.Equal(answer.Length > 0, Gui.FindText(LoadLoopMenuState.REPLACE_QUESTION) is not null);
        if (answer.Length > 0)
        {
            ClickLabel(answer);
        }

        // The wait is skipped for "No", where the menu stays open and the loop would use up its
        // 2000 rounds for nothing.
        for (var i = 0; i < 2000 && Menu.IsMenuExpanded && loaded; i++)
        {
            _app.Frame();
            Thread.Sleep(1);
        }

        Assert.Equal(loaded, !Menu.IsMenuExpanded);
        // After "No" the clip in track 0 is still the one playing; otherwise the loaded loop has
        // replaced it, and track 0 is empty.
        Assert.Equal(loaded ? [false, true, false, false, true, false] : [true, false, false, false, false, false], _app.Tracks.Select(t => t.HasAudio));
        Assert.Null(Gui.FindText(LoadLoopMenuState.REPLACE_QUESTION));
    }

    [Fact]
    public void A_loop_that_cannot_be_read_is_not_applied_and_the_menu_stays_open_with_the_reason()
    {
        // A loop folder with its content folder but no settings.json inside.
        Directory.CreateDirectory(Path.Combine(Root, "empty", "0"));
        _app.GiveClip(_app.Tracks[0], 4800);

        // Saved, so that the load asks nothing first.
        _app.Loop.MarkSaved(_app.Loop.CaptureFingerprint());
        Open(new LoadLoopMenuState());

        ClickImage(_app.Main.Textures.PlayButton, 0);
        _app.Run(0.2);

        Assert.True(Menu.IsMenuExpanded);
        Assert.Equal("This loop has no settings file", Menu.StatusMessage);
        Assert.True(_app.Tracks[0].HasAudio);
    }

    /// <summary>A loop whose every track fails to load leaves the playing loop and its undo as they were.</summary>
    [Fact]
    public void A_loop_whose_every_track_fails_is_not_applied_and_the_playing_loop_keeps_its_undo()
    {
        var loop = Path.Combine(Root, "broken");
        LoopFiles.WriteLoop(loop, 0, 3);
        // Both tracks of the loop are made unreadable in different ways, one as text and one as 44
        // zero bytes, so that none is left to apply.
        File.WriteAllText(Path.Combine(LoopFiles.Content(loop), "0.wav"), "not audio");
        File.WriteAllBytes(Path.Combine(LoopFiles.Content(loop), "3.wav"), new byte[44]);
        _app.GiveClip(_app.Tracks[1], 4800);
        // One step in the undo history, so that the count at the end can show whether the failed
        // load cleared it.
        _app.Main.EditHistory.Keep(new Kelvara.Core.Undo.LoopEdit([], _app.Metronome.BPM, 1));

        // Saved, so that the load asks nothing first.
        _app.Loop.MarkSaved(_app.Loop.CaptureFingerprint());
        Open(new LoadLoopMenuState());

        ClickImage(_app.Main.Textures.PlayButton, 0);
        // At least two frames are run before IsLoadingLoop is believed, since it could still be
        // false because the load has not begun.
        for (var i = 0; i < 2000 && (i < 2 || Menu.IsLoadingLoop()); i++)
        {
            _app.Frame();
            Thread.Sleep(1);
        }

        _app.Run(0.1);

        Assert.True(Menu.IsMenuExpanded);
        // The message names both failed files and then the reason for the first. The check stops
        // before the reason itself, so its wording can change.
        Assert.StartsWith("Couldn't load the loop: no track could be read: 0.wav, 3.wav (0.wav: ", Menu.StatusMessage, StringComparison.Ordinal);
        Assert.Equal([false, true, false, false, false, false], _app.Tracks.Select(t => t.HasAudio));
        Assert.Equal(1, _app.Main.EditHistory.UndoCount);
    }

    [Fact]
    public void A_loop_with_a_track_that_fails_is_applied_and_the_bar_names_the_track()
    {
        var loop = Path.Combine(Root, "holes");
        LoopFiles.WriteLoop(loop, 0, 3);
        // Track 0 stays readable, and one good track is enough for the loop to be applied.
        File.WriteAllText(Path.Combine(LoopFiles.Content(loop), "3.wav"), "not audio");
        Open(new LoadLoopMenuState());

        ClickImage(_app.Main.Textures.PlayButton, 0);
        for (var i = 0; i < 2000 && Menu.IsMenuExpanded; i++)
        {
            _app.Frame();
            Thread.Sleep(1);
        }

        Assert.StartsWith("Loaded without 3.wav: ", Menu.StatusMessage, StringComparison.Ordinal);
        Assert.Equal([true, false, false, false, false, false], _app.Tracks.Select(t => t.HasAudio));
    }

    /// <summary>After a save, a name the store refuses shows the refusal, not the earlier "Saved".</summary>
    [Theory]
    [InlineData("a/b", "This name is not allowed")]
    [InlineData("", "Please enter a name")]
    [InlineData("Sessions", "This name is not allowed")]
    [InlineData("..", "This name is not allowed")]
    public void A_refused_name_after_a_save_shows_the_refusal(string name, string refusal)
    {
        _app.GiveClip(_app.Tracks[0], 4800);
        Open(new SaveLoopMenuState());
        TypeName("first");
        ClickLabel("Save");
        _app.Run(0.3);
        // The earlier "Saved" has to be on show first, or the test could not tell that the refusal
        // replaced it.
        Assert.Equal("Saved", Menu.StatusMessage);

        TypeName(name);
        ClickLabel("Save");
        _app.Run(0.3);

        Assert.Equal(refusal, Menu.StatusMessage);
        // Folders starting with a dot and "Sessions" are left out of the count, so what remains
        // are loops, and the refused name must not have added one.
        Assert.Equal(["first"], Directory.GetDirectories(Root).Select(Path.GetFileName).Where(static n => !n!.StartsWith('.') && n != "Sessions"));
    }

    /// <summary>
    /// A name longer than the field is cut between text elements, never inside an emoji or between a
    /// letter and its accent; typed again, it is the saved loop's name and offers only its overwrite.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrs\U0001F600", "abcdefghijklmnopqrs")]
    [InlineData("abcdefghijklmnop\U0001F468\u200D\U0001F469\u200D\U0001F467", "abcdefghijklmnop")]
    [InlineData("abcdefghijklmnopqrse\u0301", "abcdefghijklmnopqrs")]
    [InlineData("abcdefghijklmnopq\U0001F600x", "abcdefghijklmnopq\U0001F600x")]
    public void A_long_name_is_cut_between_text_elements_and_typed_again_it_is_taken(string typed, string kept)
    {
        _app.GiveClip(_app.Tracks[0], 4800);
        Open(new SaveLoopMenuState());

        TypeName(typed);
        // The limit of 20 counts UTF-16 units. 19 letters and an emoji of two units make 21, so
        // the whole emoji goes; the joined family is eight units after 16 letters and goes as one.
        // 17 letters, an emoji and an "x" are exactly 20 and stay.
        Assert.Equal(kept, NameField().Text);
        ClickLabel("Save");
        _app.Run(0.3);
        Assert.Equal("Saved", Menu.StatusMessage);
        Assert.True(Directory.Exists(Path.Combine(Root, kept)));

        Open(new SaveLoopMenuState());
        // Typing the long form again must be cut to the same name, or the screen would offer Save
        // for a loop that exists.
        TypeName(typed);

        Assert.Null(Gui.FindText("Save"));
        Assert.NotNull(Gui.FindText(kept));
        Assert.NotNull(Gui.FindText("Overwrite"));
    }

    /// <summary>
    /// Writes loops with audio in track 0 alone; tests that need other tracks call
    /// LoopFiles.WriteLoop themselves.
    /// </summary>
    private void MakeLoops(params string[] names)
    {
        foreach (var name in names)
        {
            LoopFiles.WriteLoop(Path.Combine(Root, name), 0);
        }
    }

    /// <summary>
    /// Sets the state before expanding, so the menu opens on the wanted screen, then runs 0.3 s for
    /// it to be laid out and drawn.
    /// </summary>
    private void Open(IMenuState screen)
    {
        Menu.CurrentMenuState = screen;
        Menu.ExpandMenuView();
        _app.Run(0.3);
    }

    /// <summary>
    /// Looked up afresh on each call, because the text and position come from the latest draw log.
    /// First throws if the open screen has no text field.
    /// </summary>
    private DrawCall NameField() => Gui.DrawLog.First(c => c.Kind == DrawKind.TextField);

    /// <summary>
    /// The click gives the field focus, and the backspaces remove the old text so that the new name
    /// replaces it. The frames afterwards let the typing take effect and the matching rows be
    /// drawn.
    /// </summary>
    private void TypeName(string name)
    {
        _app.Platform.Click(_app.Host, NameField().ScreenRect.Center);
        _app.Platform.Input.Backspace(NameField().Text!.Length);
        _app.Platform.Input.Type(name);
        _app.Frame();
        _app.Frame();
    }

    /// <summary>
    /// The index counts the draws of this image, not rows: a row that does not draw it shifts the
    /// later ones down by one.
    /// </summary>
    private void ClickImage(RgbaImage image, int index)
    {
        _app.Platform.Click(_app.Host, Gui.DrawLog.Where(c => c.Image == image).ElementAt(index).ScreenRect.Center);
        _app.Frame();
    }

    // A tap acts in the pass where the finger lifts; what it changes is drawn from the next pass on.
    private void ClickLabel(string label)
    {
        _app.Platform.ClickLabel(_app.Host, label);
        _app.Frame();
    }

    // Rows of 125 px under the menu bar and the order switch.
    private float RowOf(string text) => MathF.Floor((Gui.FindText(text)!.Value.ScreenRect.Y - 111 - 125) / 125f);

    /// <summary>
    /// Jumps to the end point in a single move. Press, move and release need a frame each, or the
    /// GUI would not see a drag between them.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        var input = _app.Platform.Input;
        input.PressMouse(from);
        _app.Frame();
        input.MoveMouse(to);
        _app.Frame();
        input.ReleaseMouse();
        _app.Frame();
    }
}
