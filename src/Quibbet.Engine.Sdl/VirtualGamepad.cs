using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>A gamepad made in software: SDL hands it to the window like a plugged-in one (tests drive the pad path with it).</summary>
internal sealed unsafe class VirtualGamepad : IDisposable
{
    private readonly SDL_JoystickID _id;
    private readonly SDL_Joystick* _joystick;

    public VirtualGamepad()
    {
        SDL_VirtualJoystickDesc desc = default;
        desc.version = (uint)sizeof(SDL_VirtualJoystickDesc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        _id = SDL3.SDL_AttachVirtualJoystick(&desc);
        if (_id == 0) throw new InvalidOperationException("no virtual gamepad: " + SDL3.SDL_GetError());
        _joystick = SDL3.SDL_OpenJoystick(_id);
    }

    public void SetButton(SDL_GamepadButton button, bool down) => SDL3.SDL_SetJoystickVirtualButton(_joystick, (int)button, down);

    public void Dispose()
    {
        if (_joystick != null) SDL3.SDL_CloseJoystick(_joystick);
        SDL3.SDL_DetachVirtualJoystick(_id);
    }
}
