using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Startup;

/// <summary>
/// Product analytics. Funnel events mark the first time an install reaches a step (the app ran, the
/// title, the first run, the first game over) and are sent at most once per install; common events
/// may be sent any number of times. Nothing is sent while the SDK is not ready; a funnel step reached
/// then is recorded all the same, so it is never sent later.
/// </summary>
public sealed class AnalyticsManager : MonoSingleton<AnalyticsManager>
{
    public enum AN_FUNNEL_EVT { None = 0, RunApp = 1, Login = 2, Lobby = 3, FirstPlay = 4, FirstEnd = 5 }

    public enum AN_COMMON_EVT { None = 0, PlayCount = 1, PlayCountByAd = 2, HintUse = 3, HintCharge = 4, AlbumCount = 5 }

    private static readonly string[] FunnelNames = Enum.GetNames<AN_FUNNEL_EVT>();
    private static readonly string[] CommonNames = Enum.GetNames<AN_COMMON_EVT>();

    public void SetFunnelEvent(AN_FUNNEL_EVT fe)
    {
        if (CheckFunnelEvent(fe)) return;
        var sdk = ReadySdk();
        sdk?.LogEvent(NameOf(fe));
        SetFuunelLocalData(fe);
    }

    internal bool CheckFunnelEvent(AN_FUNNEL_EVT fe) => KorvGameProperty.Instance.GetBool(NameOf(fe), false);

    internal void SetFuunelLocalData(AN_FUNNEL_EVT fe) => KorvGameProperty.Instance.SetBool(NameOf(fe), true);

    internal void PushEvent(AN_COMMON_EVT evt, IDictionary<string, object> logs)
    {
        var parameters = new List<AnalyticsParameter>(logs.Count);
        foreach (var (key, value) in logs)
            parameters.Add(value switch
            {
                int i => new AnalyticsParameter(key, i),
                long l => new AnalyticsParameter(key, l),
                float f => new AnalyticsParameter(key, f),
                double d => new AnalyticsParameter(key, d),
                _ => new AnalyticsParameter(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""),
            });
        ReadySdk()?.LogEvent(CommonName(evt), parameters);
    }

    /// <summary>The SDK when the start-up manager holds its app handle, else none.</summary>
    private IAnalytics? ReadySdk()
    {
        var runtime = sceneObject.Runtime;
        if (runtime.Get<IStartupServices>() is not LoginManager login || login.AnalyticsApp == null) return null;
        return runtime.Platform.Analytics;
    }

    private static string NameOf(AN_FUNNEL_EVT fe) => (int)fe is >= 0 and < 6 ? FunnelNames[(int)fe] : fe.ToString();
    private static string CommonName(AN_COMMON_EVT e) => (int)e is >= 0 and < 6 ? CommonNames[(int)e] : e.ToString();
}
