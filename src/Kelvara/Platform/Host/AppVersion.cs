using System.Reflection;

namespace Kelvara.Platform.Host;

/// <summary>The application's release, as the build stamped it into the assembly.</summary>
public static class AppVersion
{
    /// <summary>The version text, for example "1.0.0".</summary>
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";
}
