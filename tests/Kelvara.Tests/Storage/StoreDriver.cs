using System.Collections;
using Kelvara.Platform.Host;

namespace Kelvara.Tests.Storage;

/// <summary>Runs a store's deferred task frame by frame until it ends, as the menu would.</summary>
internal static class StoreDriver
{
    // A decode runs on a worker thread; frames go on (with a short pause) until it is in.
    private const int MAX_FRAMES = 20000;

    public static int RunToEnd(HeadlessApp app, IEnumerator routine)
    {
        var task = app.Host.Tasks.Start(routine);
        var frames = 0;
        while (!task.IsFinished)
        {
            Assert.True(frames++ < MAX_FRAMES, "the task did not end");
            app.Frame();
            if (!task.IsFinished)
            {
                Thread.Sleep(1);
            }
        }

        return frames;
    }

    public static DeferredTask Start(HeadlessApp app, IEnumerator routine) => app.Host.Tasks.Start(routine);
}
