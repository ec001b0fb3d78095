/*
 * Turns command-line options into a settings object whose field initialisers are the defaults.
 * Parse goes through the arguments once, left to right, so a repeated option overwrites the
 * earlier value. An unknown option or a missing value throws ArgumentException, which Program.Main
 * reports before returning exit code 2.
 */
namespace Quibbet.Window.TestHost;

/// <summary>Command line of the test host: which scene, the window, and where to report.</summary>
internal sealed class HostArgs
{
    public string Scene = "sprites";
    public int Width = 540, Height = 960;
    public int Frames;
    public bool VSync = true;
    public bool Fullscreen;
    public string? InputLog;
    public string? StatsFile;
    public string? Resources;
    public int BusySprites = 1000;
    public string? ClipFolder;
    public string? Renderer;

    public static HostArgs Parse(string[] args)
    {
        var a = new HostArgs();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so a value is never read as an option: for "--frames
            // 60", i goes from 0 to 1 and the loop resumes at 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": a.Scene = Next(); break;
                case "--window": (a.Width, a.Height) = Engine.Sdl.SdlHostOptions.ParseSize(Next()); break;
                case "--frames": a.Frames = int.Parse(Next()); break;
                case "--no-vsync": a.VSync = false; break;
                case "--fullscreen": a.Fullscreen = true; break;
                case "--input-log": a.InputLog = Next(); break;
                case "--stats": a.StatsFile = Next(); break;
                case "--resources": a.Resources = Next(); break;
                case "--busy-sprites": a.BusySprites = int.Parse(Next()); break;
                case "--clip-folder": a.ClipFolder = Next(); break;
                case "--renderer": a.Renderer = Next(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return a;
    }
}
