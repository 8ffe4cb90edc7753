using Kelvara.Platform;

namespace Kelvara.Core;

/// <summary>Builds the application's host object on a platform: its components and templates.</summary>
public static class KelvaraApplication
{
    public static Host Create(AppPlatform platform)
    {
        var host = new Host(platform);
        return host;
    }
}
