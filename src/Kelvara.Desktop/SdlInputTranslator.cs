/*
 * Maps an SDL event to at most one InputEvent and passes it to FrameInput.Add, which decides the
 * frame it lands in. Handle picks the case, leaving fingers to Finger and keys to KeyDown. Nothing
 * is remembered between events: the screen's size and density, and whether text input is active,
 * are read as each event is handled, so events should be handed over in the order SDL delivers
 * them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kelvara.Platform.Input;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop;

/// <summary>
/// Turns SDL's input events into the application's: the primary mouse button (not the mouse SDL makes
/// from touches), real fingers (not those made from the mouse or a pen), the wheel, Escape as back,
/// Backspace, Return, typed text, Ctrl+V or Shift+Insert as pasted text, and the command keys.
/// Positions become pixels with the origin at the bottom-left.
/// </summary>
internal sealed unsafe class SdlInputTranslator(FrameInput input, SdlScreen screen, SdlTextInput textInput, SdlServices services)
{
    /// <summary>Takes an event; those that are not input pass by.</summary>
    public void Handle(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                // A touch also arrives as finger events; letting SDL's mouse copy of it through
                // would report one tap twice.
                if (e.motion.which != SDL_TOUCH_MOUSEID)
                {
                    input.Add(new InputEvent(InputEventKind.MouseMove, FromWindow(e.motion.x, e.motion.y)));
                }

                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.which != SDL_TOUCH_MOUSEID && e.button.button == SDL_BUTTON_LEFT)
                {
                    var kind = e.button.down ? InputEventKind.MouseDown : InputEventKind.MouseUp;
                    input.Add(new InputEvent(kind, FromWindow(e.button.x, e.button.y)));
                }

                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                Finger(e.tfinger);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                if (e.wheel.which != SDL_TOUCH_MOUSEID)
                {
                    // SDL reverses the wheel's values when the direction is flipped, so negating
                    // them gives one sign for both settings: a flipped -1 becomes 1.
                    var notches = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y;
                    input.Add(new InputEvent(InputEventKind.Wheel, FromWindow(e.wheel.mouse_x, e.wheel.mouse_y), Wheel: notches));
                }

                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                KeyDown(e.key);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                input.Add(new InputEvent(InputEventKind.FocusLost));
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                // The text is UTF-8 in memory that SDL owns, so it is copied into a managed string
                // before it is queued, as FrameInput may keep it past this event.
                var text = Marshal.PtrToStringUTF8((IntPtr)e.text.text);
                if (!string.IsNullOrEmpty(text))
                {
                    input.Add(new InputEvent(InputEventKind.Text, Text: text));
                }

                break;
        }
    }

    /// <summary>
    /// SDL measures the height from the top, hence the 1 - y: a finger at 0.25 of a screen 800
    /// pixels high lands at 600 from the bottom. No pixel density is applied, because the fraction
    /// is multiplied by a size already in pixels.
    /// </summary>
    private void Finger(in SDL_TouchFingerEvent finger)
    {
        if (finger.touchID == SDL_MOUSE_TOUCHID || finger.touchID == SDL_PEN_TOUCHID)
        {
            return;
        }

        // Handle sends four event types here, so the last arm stands for the cancelled one; a new
        // type added there would become a cancel too.
        var kind = (SDL_EventType)finger.type switch
        {
            SDL_EventType.SDL_EVENT_FINGER_DOWN => InputEventKind.FingerDown,
            SDL_EventType.SDL_EVENT_FINGER_MOTION => InputEventKind.FingerMove,
            SDL_EventType.SDL_EVENT_FINGER_UP => InputEventKind.FingerUp,
            _ => InputEventKind.FingerCancel,
        };

        // Finger positions are fractions of the window.
        var position = new Vector2(finger.x * screen.Width, (1 - finger.y) * screen.Height);
        // The finger's id goes along because FrameInput matches moves and lifts to their touch by
        // it.
        input.Add(new InputEvent(kind, position, (ulong)finger.fingerID));
    }

    private void KeyDown(in SDL_KeyboardEvent key)
    {
        var control = (key.mod & SDL_Keymod.SDL_KMOD_CTRL) != 0;
        var shift = (key.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0;
        // A case whose guard fails falls through to the default, where Command decides. A repeat
        // of Escape or Return ends there as null and is dropped, so holding the key acts once.
        switch (key.key)
        {
            case SDL_Keycode.SDLK_ESCAPE when !key.repeat:
                input.Add(new InputEvent(InputEventKind.Back));
                break;
            // Has no repeat guard, unlike Escape and Return: a held key goes on deleting.
            case SDL_Keycode.SDLK_BACKSPACE:
                input.Add(new InputEvent(InputEventKind.Backspace));
                break;
            case SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER when !key.repeat:
                input.Add(new InputEvent(InputEventKind.Submit));
                break;
            // Pasting needs active text input; without it neither V nor Insert is a command, so
            // nothing is sent. Pasted text goes in as an ordinary Text event and follows the same
            // waiting rules as typing.
            case SDL_Keycode.SDLK_V when control && textInput.IsActive:
            case SDL_Keycode.SDLK_INSERT when shift && textInput.IsActive:
                var pasted = services.GetClipboardText();
                if (pasted.Length > 0)
                {
                    input.Add(new InputEvent(InputEventKind.Text, Text: pasted));
                }

                break;
            default:
                // Active text input does not hold commands back: M typed into a field sends a Key
                // from here, besides the text SDL reports in its own event.
                if (Command(key.key) is { } command)
                {
                    input.Add(new InputEvent(InputEventKind.Key, Key: new KeyPress(command, control, shift, key.repeat)));
                }

                break;
        }
    }

    /// <summary>
    /// Null means the key is no command. Keypad digits give the same Key as the main row, so the
    /// application cannot tell them apart. A key added here also needs to be free of the cases in
    /// KeyDown, which are tried first.
    /// </summary>
    private static Key? Command(SDL_Keycode key) => key switch
    {
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_1 or SDL_Keycode.SDLK_KP_1 => Key.Digit1,
        SDL_Keycode.SDLK_2 or SDL_Keycode.SDLK_KP_2 => Key.Digit2,
        SDL_Keycode.SDLK_3 or SDL_Keycode.SDLK_KP_3 => Key.Digit3,
        SDL_Keycode.SDLK_4 or SDL_Keycode.SDLK_KP_4 => Key.Digit4,
        SDL_Keycode.SDLK_5 or SDL_Keycode.SDLK_KP_5 => Key.Digit5,
        SDL_Keycode.SDLK_6 or SDL_Keycode.SDLK_KP_6 => Key.Digit6,
        SDL_Keycode.SDLK_M => Key.M,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_T => Key.T,
        SDL_Keycode.SDLK_Z => Key.Z,
        _ => null,
    };

    // Mouse positions are window coordinates; the application works in pixels from the bottom-left.
    private Vector2 FromWindow(float x, float y)
    {
        // Scaling comes before the flip because the screen's height is in pixels. At density 2 and
        // a height of 1200, a window y of 100 is 200 pixels from the top and gives 1000.
        var density = screen.PixelDensity;
        return new Vector2(x * density, screen.Height - (y * density));
    }
}
