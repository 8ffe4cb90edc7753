namespace Kelvara.Storage;

/// <summary>
/// Writes loop folders beside their place and moves them in only when whole, so that an interrupted
/// save, overwrite or delete leaves either the old loop or the new one, never a half of either.
/// Everything in progress lives in a hidden folder next to the loops, which is never listed.
/// </summary>
public static class LoopFolderStaging
{
    /// <summary>The hidden folder beside the loops; reserved as a loop name.</summary>
    public const string FOLDER = ".incomplete";

    private const string NEW = "new";
    private const string OLD = "old";
    private const string TRASH = "trash";

    /// <summary>A fresh, empty folder where the loop that will live at <paramref name="target"/> is written.</summary>
    public static DirectoryInfo Prepare(DirectoryInfo target)
    {
        var staging = new DirectoryInfo(Path.Combine(Parent(target), FOLDER, NEW, target.Name));
        if (staging.Exists)
        {
            staging.Delete(recursive: true);
        }

        staging.Create();
        return staging;
    }

    /// <summary>
    /// Moves the finished staging folder to <paramref name="target"/>. With <paramref name="replace"/>,
    /// a loop already there is first moved aside (one rename), then deleted once the new one is in.
    /// </summary>
    public static void Commit(DirectoryInfo staging, DirectoryInfo target, bool replace)
    {
        var old = new DirectoryInfo(Path.Combine(Parent(target), FOLDER, OLD, target.Name));
        var hasOld = replace && Directory.Exists(target.FullName);
        if (hasOld)
        {
            if (old.Exists)
            {
                old.Delete(recursive: true);
            }

            Directory.CreateDirectory(Path.GetDirectoryName(old.FullName)!);
            Directory.Move(target.FullName, old.FullName);
        }

        try
        {
            Directory.Move(staging.FullName, target.FullName);
        }
        catch (Exception e) when (hasOld && e is IOException or UnauthorizedAccessException)
        {
            Directory.Move(old.FullName, target.FullName);
            throw;
        }

        if (hasOld)
        {
            old.Delete(recursive: true);
        }
    }

    /// <summary>Removes a loop folder: one rename takes it out of the list, then it is deleted.</summary>
    public static void Delete(DirectoryInfo loop)
    {
        if (!loop.Exists)
        {
            return;
        }

        var trash = Path.Combine(Parent(loop), FOLDER, TRASH, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.GetDirectoryName(trash)!);
        Directory.Move(loop.FullName, trash);
        Directory.Delete(trash, recursive: true);
    }

    /// <summary>Drops what a staging folder holds, for a save that failed.</summary>
    public static void Discard(DirectoryInfo staging)
    {
        if (staging.Exists)
        {
            staging.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Finishes what an interrupted run left under <paramref name="parent"/>: a loop moved aside
    /// whose replacement never arrived comes back (or the finished replacement goes in), and
    /// unfinished saves and deletions are cleared away. Returns the log lines of what it did.
    /// </summary>
    public static List<string> Recover(string parent)
    {
        var done = new List<string>();
        var root = new DirectoryInfo(Path.Combine(parent, FOLDER));
        if (!root.Exists)
        {
            return done;
        }

        var olds = new DirectoryInfo(Path.Combine(root.FullName, OLD));
        if (olds.Exists)
        {
            foreach (var old in olds.EnumerateDirectories())
            {
                var target = Path.Combine(parent, old.Name);
                if (!Directory.Exists(target))
                {
                    var replacement = new DirectoryInfo(Path.Combine(root.FullName, NEW, old.Name));
                    var finished = replacement.Exists && LoopFolder.IsWhole(replacement);
                    Directory.Move(finished ? replacement.FullName : old.FullName, target);
                    done.Add($"Finished the interrupted overwrite of the loop {old.Name} ({(finished ? "new" : "old")} version kept)");
                }
            }
        }

        root.Delete(recursive: true);
        return done;
    }

    private static string Parent(DirectoryInfo folder) => folder.Parent?.FullName ?? throw new IOException($"{folder.FullName} has no parent folder");
}
