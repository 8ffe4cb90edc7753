using SDL;

namespace Kelvara.Desktop;

/// <summary>
/// Whether the window can be seen, followed through SDL's window events. Hidden, minimised and covered
/// are separate states, each ended by its own event, so that a window shown again while still
/// minimised stays unseen. Exposed ends them all: the system asks for the window to be drawn, so it is
/// on the screen, whichever event of the way back was missed.
/// </summary>
internal sealed class WindowVisibility
{
    private bool _hidden;
    private bool _minimized;
    private bool _occluded;

    public bool IsVisible => !_hidden && !_minimized && !_occluded;

    /// <summary>Takes any event; those that are not about visibility pass by.</summary>
    public void Handle(SDL_EventType type)
    {
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
                _hidden = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                _hidden = false;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                _minimized = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                _minimized = false;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED:
                _occluded = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                _hidden = false;
                _minimized = false;
                _occluded = false;
                break;
        }
    }
}
