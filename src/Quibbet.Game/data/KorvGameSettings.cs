using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>
/// The SDK's configuration record. Nothing in the running app reads it; <see cref="Instance"/> answers
/// a record only once one has been assigned (per runtime).
/// </summary>
public sealed class KorvGameSettings
{
    public string androidCmsId { get; set; } = "";
    public string androidAppId { get; set; } = "";
    public string androidUrlScheme { get; set; } = "";
    public string androidPushIconName { get; set; } = "app_small_icon";
    public Color androidPushColor { get; set; } = new(1f, 1f, 1f, 1f);
    public string iosCmsId { get; set; } = "";
    public string iosAppId { get; set; } = "";
    public string iosUrlScheme { get; set; } = "";
    public string iosKeychainSharing { get; set; } = "";

    private sealed class Slot { public KorvGameSettings? Value; }

    public static KorvGameSettings? Instance
    {
        get => Runtime.Current.Get<Slot>()?.Value;
        set => Runtime.Current.Set(new Slot { Value = value });
    }
}
