/*
 * Turns SDL's failure results into exceptions. The constructor reads SDL_GetError, so a check must
 * directly follow its call, on the same thread, before another failure replaces the reason.
 */
using SDL;

namespace Kelvara.Desktop;

/// <summary>An SDL call failed; the message carries SDL's own reason.</summary>
internal sealed class SdlException(string call) : Exception($"{call} failed: {SDL3.SDL_GetError()}")
{
    public static void Check(bool ok, string call)
    {
        if (!ok)
        {
            throw new SdlException(call);
        }
    }

    public static unsafe T* NotNull<T>(T* pointer, string call)
        where T : unmanaged
    {
        if (pointer == null)
        {
            throw new SdlException(call);
        }

        return pointer;
    }
}
