/*
 * Turns SDL events into calls on the input map, the runtime and the window. Run calls PumpEvents
 * after _input.BeginFrame, playing or paused, and the input map needs that order to place each
 * event's timestamp on the runtime's clock. Gamepad handles opened here stay in _gamepads until
 * the pad is removed or Dispose closes them.
 */
using System.Numerics;
using SDL;

namespace Quibbet.Engine.Sdl;

// The window's event queue, drained once a frame in the order the events came.
public sealed unsafe partial class SdlHost
{
    private void PumpEvents()
    {
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    // Run tests _running right after the pump and breaks before Tick; the return
                    // leaves later events unread.
                    _running = false;
                    _runtime.DoQuit();
                    return;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                case SDL_EventType.SDL_EVENT_KEY_UP:
                {
                    var key = SdlInputMap.KeyOf(e.key.scancode);
                    bool down = e.key.down;
                    // A held key sends repeats, which would flip fullscreen over and over.
                    // KeyEvent drops repeats itself, and F11 and F12 still reach it as ordinary
                    // keys.
                    if (down && !e.key.repeat)
                    {
                        if (key == Key.F11) ToggleFullscreen();
                        else if (key == Key.F12) TakePlayerScreenshot();
                    }
                    // The raw SDL time is passed on: a press stamped 4 ms before BeginFrame's
                    // reading lands 0.004 s before the frame's end.
                    _input.KeyEvent(key, down, e.key.repeat, e.key.timestamp);
                    break;
                }
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    // Rewrites the event in place, so it must come before x and y are read. At
                    // pixel density 2 with no other render scaling, (100, 50) becomes (200, 100),
                    // matching the pixel size given to Screen.
                    SDL3.SDL_ConvertEventToRenderCoordinates(_renderer, &e);
                    _input.MouseButton(e.button.button, e.button.down, new Vector2(e.button.x, e.button.y), e.button.timestamp);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    WheelEvents++;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    SDL3.SDL_ConvertEventToRenderCoordinates(_renderer, &e);
                    _input.MouseMove(new Vector2(e.motion.x, e.motion.y), e.motion.timestamp);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                {
                    var pad = SDL3.SDL_OpenGamepad(e.gdevice.which);
                    // A pad that fails to open is not stored, so its removal finds nothing to
                    // close.
                    if (pad != null) _gamepads[e.gdevice.which] = (IntPtr)pad;
                    break;
                }
                case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                    // Taking the entry out as it is closed keeps Dispose from closing the same
                    // handle again.
                    if (_gamepads.Remove(e.gdevice.which, out var gone)) SDL3.SDL_CloseGamepad((SDL_Gamepad*)gone);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                    _input.GamepadButton((SDL_GamepadButton)e.gbutton.button, e.gbutton.down, e.gbutton.timestamp);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    // The size and scale are read afresh from the window, so several of these
                    // events in one pump do no harm; a scale change alone still updates the dpi.
                    UpdateScreenSize();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    _focusedOnce = true;
                    _runtime.SetApplicationFocus(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    // A new window sees a burst of focus events while the window manager places it;
                    // leaving counts once the window has been focused.
                    if (_focusedOnce) _runtime.SetApplicationFocus(false);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    // Run's paused branch still pumps events, which lets the restore below be
                    // seen.
                    _runtime.SetApplicationPaused(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                    _runtime.SetApplicationPaused(false);
                    break;
            }
        }
    }
}
