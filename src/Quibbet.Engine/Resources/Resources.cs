namespace Quibbet.Engine;

/// <summary>The current runtime's resources, for game code.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => Runtime.Current.Resources.Load<T>(path);
    public static ResourceRequest LoadAsync<T>(string path) where T : class => Runtime.Current.Resources.LoadAsync<T>(path);
}
