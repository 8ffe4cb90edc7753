namespace Kelvara.Platform.Storage;

/// <summary>Where the application keeps its files.</summary>
public static class AppDataDirectory
{
    /// <summary>The application identifier, part of the data directory's path.</summary>
    public const string APPLICATION_ID = "com.brantwell.kelvara2";

    /// <summary>Points the data directory elsewhere (tests, portable installs).</summary>
    public const string OVERRIDE_VARIABLE = "KELVARA_DATA_DIR";

    /// <summary>
    /// The per-user data folder (XDG_DATA_HOME or ~/.local/share on Linux, %LOCALAPPDATA% on Windows,
    /// Application Support on macOS) followed by the identifier, unless the environment overrides it.
    /// </summary>
    public static string Resolve()
    {
        var overridden = Environment.GetEnvironmentVariable(OVERRIDE_VARIABLE);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return Path.GetFullPath(overridden);
        }

        // Not created here: a home that cannot be made is reported by TryCreate, not thrown from a lookup.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
        }

        return Path.Combine(root, APPLICATION_ID);
    }

    /// <summary>Creates the directory and its parents; false with one line for the user when that is not possible.</summary>
    public static bool TryCreate(string path, out string problem)
    {
        try
        {
            Directory.CreateDirectory(path);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Kelvara cannot create its data folder {path}: {e.Message} Set {OVERRIDE_VARIABLE} to a folder that can be written.";
            return false;
        }
    }
}
