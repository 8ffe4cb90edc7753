/*
 * State of a touch: CLICKED once lifted, DOWN while held.
 */
namespace Kelvara.Core;

public enum ButtonState
{
    CLICKED = 0,
    DOWN = 1,
    NOTHING = 2,
}
