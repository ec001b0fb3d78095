using System.Reflection;
using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// The name, version and reverse-DNS id SDL gives the window (the X11 window class, the Wayland app
/// id), by which a desktop matches the window to its launcher and icon. The game's project sets
/// them on its assembly (Product, Version, AppId metadata) from the one property the package script
/// also reads; a host without them (the window tests' host) keeps SDL's defaults.
/// </summary>
internal static class AppIdentity
{
    public static void Declare()
    {
        var entry = Assembly.GetEntryAssembly();
        var id = entry?.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "AppId")?.Value;
        if (entry == null || string.IsNullOrEmpty(id)) return;
        var name = entry.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? entry.GetName().Name;
        // The build's source revision ("+abc123") is not part of the version a desktop shows.
        var version = entry.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0];
        SDL3.SDL_SetAppMetadata(name, version, id);
    }
}
