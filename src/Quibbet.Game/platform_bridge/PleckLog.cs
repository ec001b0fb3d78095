namespace KorvGameLib;

/// <summary>The maker's debug log sink; it keeps nothing.</summary>
public static class PleckLog
{
    public static void Log(string message) { }
}
