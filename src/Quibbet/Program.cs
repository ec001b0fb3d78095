namespace Quibbet;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("quibbet: the command line is being wired");
        return 0;
    }
}
