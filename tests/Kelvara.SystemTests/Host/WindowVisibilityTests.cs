/*
 * Replays short lists of SDL window events into a fresh WindowVisibility and compares its
 * IsVisible after the last event with the expected value; states in between are not asserted, so
 * checking one takes a row that stops there.
 */
using Kelvara.Desktop;
using SDL;
using static SDL.SDL_EventType;

namespace Kelvara.SystemTests.Host;

public sealed class WindowVisibilityTests
{
    /// <summary>
    /// The empty row pins the starting state: visible before any event. In the row that ends with
    /// RESTORED the minimizing is undone but the occlusion still counts, so the window stays
    /// invisible until EXPOSED follows.
    /// </summary>
    public static TheoryData<SDL_EventType[], bool> Sequences => new()
    {
        { [], true },
        { [SDL_EVENT_WINDOW_HIDDEN], false },
        { [SDL_EVENT_WINDOW_HIDDEN, SDL_EVENT_WINDOW_SHOWN], true },
        { [SDL_EVENT_WINDOW_MINIMIZED, SDL_EVENT_WINDOW_OCCLUDED], false },
        { [SDL_EVENT_WINDOW_MINIMIZED, SDL_EVENT_WINDOW_OCCLUDED, SDL_EVENT_WINDOW_RESTORED], false },
        { [SDL_EVENT_WINDOW_MINIMIZED, SDL_EVENT_WINDOW_OCCLUDED, SDL_EVENT_WINDOW_RESTORED, SDL_EVENT_WINDOW_EXPOSED], true },
        { [SDL_EVENT_WINDOW_MINIMIZED, SDL_EVENT_WINDOW_MAXIMIZED], true },
        { [SDL_EVENT_WINDOW_HIDDEN, SDL_EVENT_WINDOW_MINIMIZED, SDL_EVENT_WINDOW_SHOWN], false },
        { [SDL_EVENT_WINDOW_OCCLUDED, SDL_EVENT_WINDOW_FOCUS_GAINED, SDL_EVENT_WINDOW_MOUSE_ENTER], false },
        { [SDL_EVENT_WINDOW_HIDDEN, SDL_EVENT_WINDOW_MINIMIZED, SDL_EVENT_WINDOW_OCCLUDED, SDL_EVENT_WINDOW_EXPOSED], true },
        { [SDL_EVENT_WINDOW_SHOWN, SDL_EVENT_WINDOW_HIDDEN, SDL_EVENT_WINDOW_EXPOSED, SDL_EVENT_WINDOW_SHOWN], true },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_way_out_of_sight_ends_with_its_own_way_back_or_when_the_window_is_exposed(SDL_EventType[] events, bool visible)
    {
        var visibility = new WindowVisibility();
        foreach (var e in events)
        {
            visibility.Handle(e);
        }

        Assert.Equal(visible, visibility.IsVisible);
    }
}
