/*
 * Checks that TextLog survives a writer that fails: Write does not throw, lost lines are counted,
 * and the next line that gets through is preceded by a notice of how many are missing.
 * FullDiskStream supplies the failures, and its Room can be changed in mid-test to fill or free
 * the disk.
 */
using System.Text;
using Kelvara.Platform.Host;

namespace Kelvara.Tests.Platform.Host;

public sealed class TextLogTests
{
    /// <summary>
    /// Each name selects a broken writer in the Writer method.
    /// </summary>
    public static TheoryData<string> Failures => ["no room at all", "room for half a line", "the kernel's full device", "a closed writer"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_line_the_writer_cannot_take_is_dropped_and_counted_never_thrown(string failure)
    {
        using var writer = Writer(failure);
        var log = new TextLog(writer);

        log.Write("Recording stopped");
        log.Write("Preferences could not be saved");

        Assert.Equal(2, log.DroppedLines);
        // Nothing got through, so no notice was written and both counters agree.
        Assert.Equal(2, log.UnreportedLines);
    }

    [Fact]
    public void Once_there_is_room_again_the_next_line_is_told_how_many_went_missing()
    {
        var disk = new FullDiskStream(room: 1000);
        using var writer = new StreamWriter(disk, new UTF8Encoding(false));
        var log = new TextLog(writer);
        log.Write("first");
        disk.Room = 0;
        log.Write("lost 1");
        // The line break inside the message does not make it two: the count goes by calls to
        // Write, giving 2 and not 3.
        log.Write("lost\n2");
        disk.Room = 1000;
        log.Write("after");
        log.Write("again");

        Assert.Equal(["first", "2 log lines before this one could not be written", "after", "again"], disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, log.DroppedLines);
        // The notice settles the unreported count, so "again" gets none, while DroppedLines keeps
        // its total.
        Assert.Equal(0, log.UnreportedLines);
    }

    [Fact]
    public void A_notice_that_does_not_fit_is_lost_with_its_line_and_both_are_told_later()
    {
        var disk = new FullDiskStream(room: 0);
        using var writer = new StreamWriter(disk, new UTF8Encoding(false));
        var log = new TextLog(writer);
        log.Write("lost");
        // Ten bytes hold only the start of the notice. The notice itself is not counted as a lost
        // line, so the total is 2.
        disk.Room = 10;
        log.Write("also lost");
        disk.Room = 1000;
        log.Write("through");

        // Only the end is compared, because the fragment of the failed notice stays on the disk.
        Assert.EndsWith("2 log lines before this one could not be written\nthrough\n", disk.Text, StringComparison.Ordinal);
        Assert.Equal(2, log.DroppedLines);
    }

    [Fact]
    public void The_notice_carries_the_stamp_as_every_line_does()
    {
        var disk = new FullDiskStream(room: 0);
        using var writer = new StreamWriter(disk, new UTF8Encoding(false));
        var stamps = 0;
        var log = new TextLog(writer, () => $"[{++stamps}] ");
        log.Write("lost");
        disk.Room = 1000;
        log.Write("through");

        // The lost line used up stamp 1, so the notice and the line after it carry 2 and 3.
        Assert.Equal("[2] 1 log lines before this one could not be written\n[3] through\n", disk.Text);
    }

    private static StreamWriter Writer(string failure)
    {
        switch (failure)
        {
            case "no room at all":
                return new StreamWriter(new FullDiskStream(room: 0));
            case "room for half a line":
                return new StreamWriter(new FullDiskStream(room: 9));
            case "the kernel's full device":
                Assert.True(File.Exists("/dev/full"), "/dev/full is missing: it stands for a full disk here");
                // With no buffer in the FileStream, each write reaches the device and fails there
                // at once.
                return new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
            // Serves "a closed writer": a disposed StreamWriter throws ObjectDisposedException,
            // which is not an IOException.
            default:
                var closed = new StreamWriter(new MemoryStream());
                closed.Dispose();
                return closed;
        }
    }
}
