/*
 * Walks up from the folder of the test binaries to the nearest one that holds Kelvara.slnx and
 * builds paths from there.
 */
namespace Kelvara.SystemTests.Shipping;

/// <summary>The checkout the tests were built from: publish.sh and the packaging files.</summary>
internal static class RepositoryFolder
{
    /// <summary>
    /// Searched once, when the type is initialised; a failed search reaches the caller wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = Find();

    public static string File(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string Find()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (System.IO.File.Exists(Path.Combine(directory.FullName, "Kelvara.slnx")))
            {
                return directory.FullName;
            }
        }

        throw new InvalidOperationException($"no Kelvara.slnx above {AppContext.BaseDirectory}: the tests must run from a checkout");
    }
}
