using SDL;

namespace Kelvara.SystemTests.Audio;

/// <summary>
/// Sets environment variables where both .NET and native code (SDL, libpulse, alsa-lib) see them:
/// on Unix, .NET keeps its own copy. Restores the previous values when disposed.
/// </summary>
public sealed class NativeEnvironment : IDisposable
{
    private readonly Dictionary<string, string?> _previous = [];

    public NativeEnvironment Set(string name, string? value)
    {
        _previous.TryAdd(name, Environment.GetEnvironmentVariable(name));
        Apply(name, value);
        return this;
    }

    public void Dispose()
    {
        foreach (var (name, value) in _previous)
        {
            Apply(name, value);
        }

        _previous.Clear();
    }

    private static void Apply(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value is null)
        {
            SDL3.SDL_unsetenv_unsafe(name);
        }
        else
        {
            SDL3.SDL_setenv_unsafe(name, value, 1);
        }
    }
}
