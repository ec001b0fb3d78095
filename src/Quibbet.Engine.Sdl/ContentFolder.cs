using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>Where the game's content files are: Resources beside the executable, or in a macOS app
/// bundle its Contents/Resources, which SDL's base path names there.</summary>
public static class ContentFolder
{
    public static string Find()
    {
        if (OperatingSystem.IsMacOS())
        {
            var basePath = SDL3.SDL_GetBasePath();
            if (basePath != null)
            {
                var trimmed = Path.TrimEndingDirectorySeparator(basePath);
                if (trimmed.EndsWith("/Contents/Resources", StringComparison.Ordinal)) return trimmed;
                return Path.Combine(trimmed, "Resources");
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "Resources");
    }
}
