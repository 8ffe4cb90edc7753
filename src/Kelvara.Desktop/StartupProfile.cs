using System.Runtime;

namespace Kelvara.Desktop;

/// <summary>
/// The methods the last start compiled, kept in the data folder and compiled ahead on other cores at
/// the next start, mostly while the main thread waits for the window and its renderer.
/// </summary>
internal static class StartupProfile
{
    public const string FILE = "startup.jitprofile";

    /// <summary>Replays the last start's profile and records this one's, written when the program ends.</summary>
    public static void Start(string folder)
    {
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FILE);
    }
}
