namespace Quibbet;

/// <summary>Wires the engine, the backend, the device and the game, and runs the loop.</summary>
public static class App
{
    public static int Run(AppOptions o)
    {
        Console.Error.WriteLine("quibbet: starting (wiring in progress)");
        return 0;
    }
}
