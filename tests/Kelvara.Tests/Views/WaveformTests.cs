/*
 * Checks how Waveform turns samples into a picture, when it draws again, and how its worker thread
 * ends. SetData hands over samples, a pass draws them, and GetWaveform states the wanted size and
 * returns the picture at hand, which may still have the old size. Tests of threading use
 * WithWorker and wait with Settle; those that count or order passes use Synchronous and run them
 * through RunPass or Drain. Both factories enter the waveform in _made, which Dispose destroys
 * after the test. AssertColumns recomputes the expected pixels from the column amplitudes.
 */
using System.Runtime.CompilerServices;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Views;
using Kelvara.Testing;

namespace Kelvara.Tests.Views;

public sealed class WaveformTests : IDisposable
{
    private static readonly ColorF _defaultMain = new(0f, 0.8f, 0.8f, 1f);
    /// <summary>
    /// The longest wait for a worker, to draw in Settle or to end after Destroy; a test that
    /// succeeds goes on sooner.
    /// </summary>
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(2);

    private readonly MemoryLog _log = new();
    private readonly List<Waveform> _made = [];

    /// <summary>
    /// A test may have destroyed its waveform already, so Destroy has to bear a second call.
    /// </summary>
    public void Dispose()
    {
        foreach (var waveform in _made)
        {
            waveform.Destroy();
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    [InlineData(0)] // an empty clip: drawn, not retried every sleep
    public void A_new_waveform_silence_and_an_empty_array_draw_only_the_centre_line(int handedSamples)
    {
        var waveform = WithWorker();
        // -1 in the test data stands for null, that is, for handing over no samples.
        var handed = handedSamples < 0 ? null : new float[handedSamples];
        waveform.SetData(handed);

        var image = Settle(waveform, 8, 6);

        // At amplitude 0 no row but the centre one is expected to be painted.
        AssertColumns(image, _defaultMain, [0, 0, 0, 0, 0, 0, 0, 0]);
        if (handed is not null)
        {
            // The picture is the same for all three cases, so only the identity of the drawn array
            // shows that the handed one was really taken up.
            Assert.Same(handed, waveform.LastDrawnData);
        }

        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Passes_at_an_unchanged_size_allocate_nothing()
    {
        var waveform = Synchronous();
        // Full scale first: the maximum is reached in the warm-up, so no later pass queues a redraw of its own.
        var data = Enumerable.Range(0, 8).Select(static i => Enumerable.Range(0, 5000).Select(k => i == 0 ? 1f : MathF.Sin(k * (i + 1) * 0.01f)).ToArray()).ToArray();
        // States the size first, so that the warm-up passes already draw at the size that is
        // measured.
        waveform.GetWaveform(300, 100);
        for (var i = 0; i < 3; i++)
        {
            waveform.SetData(data[i]);
            Drain(waveform, 300, 100);
        }

        // The arrays were built above and the loop has done the warming up, hence warmUps: 0. The
        // measured part hands over, draws and fetches five arrays, one complete round for each.
        AllocationProbe.AssertNone(
            _ =>
            {
                for (var i = 3; i < data.Length; i++)
                {
                    waveform.SetData(data[i]);
                    waveform.RunPass();
                    waveform.GetWaveform(300, 100);
                }
            },
            windows: 5,
            warmUps: 0);
        Assert.Same(data[^1], waveform.LastDrawnData);
    }

    [Fact]
    public void Columns_take_their_peak_smooth_over_two_neighbours_and_brighten_outwards()
    {
        // n = 6, W = 4: step 1.5, so the columns hold samples {0} {1,2} {3} {4,5}, peaks 7/20, 9/10, 3/10, 3/5.
        // c0 = 7/20; c1 = 9/10 + c0/3 = 61/60; c2 = 3/10 + (c0 + c1)/3 = 34/45;
        // c3 = 3/5 + c1/3 = 169/180 (the last column gets c[W-3] but not c[W-2]).
        float[] samples = [0.35f, -0.6f, 0.9f, -0.3f, 0.6f, 0f];
        // Half transparent, to tell the centre row, which keeps this alpha, from the opaque rows
        // around it. The largest channel is 0.5, so brightening by up to 0.2 is not cut off at 1.
        var main = new ColorF(0.1f, 0.4f, 0.5f, 0.5f);
        var waveform = Synchronous();
        waveform.SetMainColor(main);
        waveform.GetWaveform(4, 20);
        waveform.SetData(samples);
        waveform.RunPass(); // the initial two zeros
        waveform.RunPass();

        // The maximum grew column by column: c0 and c1 were each the maximum when drawn.
        const float HALF = 10f;
        AssertColumns(waveform.GetWaveform(4, 20), main, [HALF, HALF, HALF * 136 / 183, HALF * 169 / 183]);
        // The maximum grew during the pass, so its first column was drawn too high, at 10 instead
        // of 10 * 21/61 = 3.4, and another pass is due.
        Assert.True(waveform.NeedsUpdate());

        waveform.RunPass();

        // Redrawn against the final maximum 61/60.
        AssertColumns(waveform.GetWaveform(4, 20), main, [HALF * 21 / 61, HALF, HALF * 136 / 183, HALF * 169 / 183]);
        // The second drawing found no larger value than 61/60, so it queues nothing more;
        // otherwise the redraws would not end.
        Assert.False(waveform.NeedsUpdate());
        Assert.Equal(3, waveform.PassCount);
    }

    [Fact]
    public void A_new_main_colour_draws_the_shown_picture_again_in_it_and_the_same_colour_draws_nothing()
    {
        float[] samples = [0.35f, -0.6f, 0.9f, -0.3f, 0.6f, 0f];
        var waveform = Synchronous();
        waveform.SetData(samples);
        Drain(waveform, 4, 20);
        var red = new ColorF(0.9f, 0.3f, 0.35f);

        waveform.SetMainColor(red);
        Assert.True(waveform.NeedsUpdate());
        const float HALF = 10f;
        // Drain goes on until nothing is pending, so these are the heights against the final
        // maximum, as in the test above.
        AssertColumns(Drain(waveform, 4, 20), red, [HALF * 21 / 61, HALF, HALF * 136 / 183, HALF * 169 / 183]);

        var passes = waveform.PassCount;
        waveform.SetMainColor(red);
        Assert.False(waveform.NeedsUpdate());
        Assert.Equal(passes, waveform.PassCount);
    }

    [Theory]
    [InlineData(100, 10)]
    [InlineData(44150, 5)]
    [InlineData(88230, 1)]
    public void A_click_shorter_than_a_column_draws_its_column_at_full_height(int at, int length)
    {
        // The calibration's three seconds at 44.1 kHz on a 600-pixel band: 220.5 samples a column.
        var samples = new float[132300];
        Array.Fill(samples, 1f, at, length);
        var waveform = Synchronous();
        waveform.SetData(samples);

        var image = Drain(waveform, 600, 20);

        // The smoothing carries the click into the columns after it, and has let go of it sixty columns on.
        var column = (int)(at / 220.5);
        // Half the height is 10, so row 19 is nine above the centre, the farthest a full column
        // reaches. A click at sample 44150 belongs to column 200, which starts at sample 44100.
        Assert.True(Alpha(image, column, 10 + 9) > 0, $"column {column} of the click is not drawn to the top");
        // Row 11 is the first above the centre line; if it is clear, nothing but the line is left
        // of the click.
        Assert.Equal(0, Alpha(image, column + 60, 10 + 1));
    }

    /// <summary>
    /// Rows are painted only nearer to the centre than half the height, rounded down. The centre is
    /// row 4 for both heights, so rows 1 to 7 can be painted: row 7 is the top one of 8 but not of
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void The_bottom_row_is_never_painted_nor_the_top_row_of_an_odd_height(int height, bool topPainted)
    {
        var waveform = Synchronous();
        waveform.SetData(Enumerable.Repeat(0.5f, 64).ToArray());

        var image = Drain(waveform, 6, height);

        Assert.All(Enumerable.Range(0, 6), x => Assert.Equal(0, Alpha(image, x, 0)));
        Assert.Equal(topPainted, Enumerable.Range(0, 6).Any(x => Alpha(image, x, height - 1) > 0));
        // Row 7 for both heights. Some column must reach it, or an empty top row could just mean a
        // low waveform.
        Assert.Contains(Enumerable.Range(0, 6), x => Alpha(image, x, height - (topPainted ? 1 : 2)) > 0);
    }

    [Theory]
    [InlineData(new[] { 0f, 0f, 0f, 0f, 1f, 1f }, 1)]
    [InlineData(new[] { 1f, 1f, 1f, 0f, 0f, 0f }, 2)] // at W = 3 the second column adds the first's peak to its own
    public void The_same_size_never_redraws_and_one_pixel_more_redraws_once_or_twice_if_the_maximum_grew(
        float[] samples, int expectedPasses)
    {
        var waveform = WithWorker();
        waveform.SetData(samples);
        Settle(waveform, 2, 8);
        // Counted after settling, so that the passes for the first size are left out of the
        // comparison.
        var passes = waveform.PassCount;

        for (var frame = 0; frame < 3; frame++)
        {
            waveform.GetWaveform(2, 8);
            Assert.False(waveform.NeedsUpdate());
        }

        // Only states the new size and makes a pass due. For the second data set three columns
        // have the peaks 1, 1 and 0, and the second becomes 1 + 1/3 = 4/3. That exceeds the old
        // maximum of 1, hence two passes; in the first set the maximum stays 1.
        waveform.GetWaveform(3, 8);
        Assert.True(waveform.NeedsUpdate());
        Settle(waveform, 3, 8);

        Assert.Equal(passes + expectedPasses, waveform.PassCount);
    }

    [Fact]
    public void Of_data_handed_three_times_while_a_pass_is_due_only_the_last_is_drawn_next()
    {
        var waveform = Synchronous();
        waveform.GetWaveform(4, 4);
        float[] first = [0.1f], second = [0.2f], third = [0.3f];
        waveform.SetData(first);
        waveform.SetData(second);
        waveform.SetData(third);

        // The first pass draws the zeros a new waveform starts with, the second the handed data,
        // so no third pass could hide that an older array was drawn in between.
        waveform.RunPass();
        waveform.RunPass();

        Assert.Same(third, waveform.LastDrawnData);
    }

    [Fact]
    public void A_failed_pass_is_logged_once_retried_and_given_up_for_newer_data()
    {
        var waveform = Synchronous();
        waveform.GetWaveform(4, 4);
        // Gets the initial zeros out of the way, so that the passes below fail on the data handed
        // over here.
        waveform.RunPass();

        // A size whose pixel count does not fit an array: every pass at it fails.
        float[] first = [0.1f, 0.2f];
        waveform.SetData(first);
        waveform.GetWaveform(1 << 16, 1 << 16);

        waveform.RunPass();
        waveform.RunPass();

        // A failed pass leaves its work due, which is what makes the retry happen. Two passes have
        // failed by now, but only the first may log.
        Assert.True(waveform.NeedsUpdate());
        var failure = Assert.Single(_log.Lines);
        Assert.StartsWith("Something went wrong while updating waveform. Try again. Message:", failure);

        float[] fresh = [0.5f, 0.25f];
        waveform.SetData(fresh);
        // The last size asked for is still the impossible one, so this pass cannot draw either;
        // the count at the end shows that it adds no line. Only the request for 5 x 5 lets the new
        // data through.
        waveform.RunPass();
        waveform.GetWaveform(5, 5);
        Drain(waveform, 5, 5);

        Assert.Same(fresh, waveform.LastDrawnData);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Destroy_stops_the_worker_and_drops_the_pending_data()
    {
        var waveform = WithWorker();
        Settle(waveform, 4, 4);
        waveform.SetData(new float[100]);
        // Taken before Destroy, so the test can wait for the thread whatever the waveform does
        // with its reference.
        var worker = waveform.WorkerThread!;

        waveform.Destroy();

        Assert.False(waveform.NeedsUpdate());
        Assert.True(worker.Join(_patience), "the worker still runs after Destroy");
    }

    [Fact]
    public void A_forgotten_waveform_is_collected_and_its_worker_stops()
    {
        var (worker, reference) = Forget(_log);

        // Each round waits up to 20 ms for the worker and then collects, about two seconds in all.
        // Several rounds leave the worker time to let go of the waveform between collections.
        for (var attempt = 0; attempt < 100 && !worker.Join(20); attempt++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(reference.IsAlive, "the worker keeps its Waveform alive");
        Assert.False(worker.IsAlive, "the worker of a collected Waveform still runs");
    }

    /// <summary>
    /// Must not be inlined: the local variable could then live on in the test's own frame and keep
    /// the waveform from being collected. For the same reason the waveform is not entered in _made,
    /// and only a weak reference to it is returned.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (Thread Worker, WeakReference Reference) Forget(ILog log)
    {
        var waveform = new Waveform(log);
        waveform.SetData(new float[10]);
        return (waveform.WorkerThread!, new WeakReference(waveform));
    }

    private Waveform WithWorker()
    {
        var waveform = new Waveform(_log);
        _made.Add(waveform);
        return waveform;
    }

    /// <summary>
    /// Without a worker a pass runs only when the test calls RunPass, so PassCount and the state
    /// between two passes are predictable.
    /// </summary>
    private Waveform Synchronous()
    {
        var waveform = new Waveform(_log, startWorker: false);
        _made.Add(waveform);
        return waveform;
    }

    /// <summary>Asks for the size every "frame" until the worker has drawn it and nothing is pending.</summary>
    private static RgbaImage Settle(Waveform waveform, int width, int height)
    {
        var deadline = DateTime.UtcNow + _patience;
        while (DateTime.UtcNow < deadline)
        {
            // Idle before the request means every hand-over is done, so this request uploads the last one.
            var idle = !waveform.NeedsUpdate();
            var image = waveform.GetWaveform(width, height);
            // The size is checked as well, since a waveform can be idle with a picture of the size
            // asked for before.
            if (idle && image.Width == width && image.Height == height)
            {
                return image;
            }

            Thread.Sleep(5);
        }

        throw new TimeoutException($"the worker drew no {width} x {height} image within {_patience.TotalSeconds} s");
    }

    /// <summary>Synchronous <see cref="Settle"/>: runs the passes itself.</summary>
    private static RgbaImage Drain(Waveform waveform, int width, int height)
    {
        // At a new size the first frame draws what is pending and then states the size, which
        // makes a pass due; the next frame runs it and returns the picture. Both loops are
        // bounded, so a pass that keeps failing ends in the exception below instead of hanging the
        // test.
        for (var frame = 0; frame < 10; frame++)
        {
            for (var pass = 0; pass < 10 && waveform.NeedsUpdate(); pass++)
            {
                waveform.RunPass();
            }

            var image = waveform.GetWaveform(width, height);
            if (image.Width == width && image.Height == height && !waveform.NeedsUpdate())
            {
                return image;
            }
        }

        throw new InvalidOperationException($"no {width} x {height} image after 10 frames of 10 passes");
    }

    /// <summary>
    /// Each column: the centre pixel in the main colour, pixels at distance 0 &lt; k &lt; amp in the
    /// main colour brightened by 0.2·k/amp (opaque), all others transparent.
    /// </summary>
    private static void AssertColumns(RgbaImage image, ColorF main, float[] amplitudes)
    {
        Assert.Equal(amplitudes.Length, image.Width);
        var centre = image.Height / 2;
        for (var x = 0; x < image.Width; x++)
        {
            for (var row = 0; row < image.Height; row++)
            {
                var k = Math.Abs(row - centre);
                // For amplitude 0 this is infinite or not a number, but it is never used: the
                // centre row takes the main colour and k < 0 holds for no row. At amplitude 10 and
                // k = 5 it is 0.1.
                var o = k * 0.2f / amplitudes[x];
                var expected = k == 0 ? main
                    : k < amplitudes[x] ? new ColorF(main.R + o, main.G + o, main.B + o, 1f)
                    : ColorF.Clear;
                var at = Offset(image, x, row);
                byte[] actual = [image.Pixels[at], image.Pixels[at + 1], image.Pixels[at + 2], image.Pixels[at + 3]];
                byte[] wanted = [ToByte(expected.R), ToByte(expected.G), ToByte(expected.B), ToByte(expected.A)];
                // One step of difference in a channel is allowed for rounding. Subtracting bytes
                // gives an int, so the difference can be negative without wrapping.
                Assert.True(
                    actual.Zip(wanted).All(p => Math.Abs(p.First - p.Second) <= 1),
                    $"column {x}, row {row} from the bottom: [{string.Join(", ", actual)}], expected [{string.Join(", ", wanted)}]");
            }
        }
    }

    private static byte Alpha(RgbaImage image, int x, int rowFromBottom) => image.Pixels[Offset(image, x, rowFromBottom) + 3];

    // The image stores the top row first.
    private static int Offset(RgbaImage image, int x, int rowFromBottom) => ((((image.Height - 1 - rowFromBottom) * image.Width) + x) * 4);

    /// <summary>
    /// Clamped before the cast, because brightening can pass 1: a red of 0.9 at k = 9 of 10 comes
    /// to 1.08 and has to become 255.
    /// </summary>
    private static byte ToByte(float value) => (byte)Math.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
