using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Window.TestHost;

/// <summary>Writes every touch phase change, back key and focus/pause event the game sees, one line each.</summary>
internal sealed class InputRecorder : Behaviour
{
    public TextWriter? Output;

    protected override void Update()
    {
        if (Output == null) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase is TouchPhase.Began or TouchPhase.Ended)
                Output.WriteLine($"{(t.phase == TouchPhase.Began ? "began" : "ended")} finger={t.fingerId} key={(t.fromKey ? 1 : 0)} x={t.position.X:0} y={t.position.Y:0} t={t.timestamp:0.000}");
        }
        foreach (var k in Keys)
            if (Input.GetKeyDown(k)) Output.WriteLine($"key {k}");
    }

    private static readonly Key[] Keys = [Key.Escape, Key.Space, Key.Up, Key.W];

    protected override void OnApplicationFocus(bool focused) => Output?.WriteLine($"focus {focused}");
    protected override void OnApplicationPause(bool paused) => Output?.WriteLine($"pause {paused}");
}

/// <summary>Turns and bobs its object (the busy scene's moving sprites).</summary>
internal sealed class Spinner : Behaviour
{
    public float Speed = 90;
    public Vector2 Home;
    public float Phase;

    protected override void Update()
    {
        var t = transform;
        float now = Time.time;
        t.localEulerAngles = new Vector3(0, 0, now * Speed + Phase);
        if (t is RectTransform rt) rt.anchoredPosition = Home + new Vector2(MathF.Sin(now * 2 + Phase) * 20, 0);
    }
}

/// <summary>Plays an effect every 0.3 s on its own source, pausing and resuming it in between.</summary>
internal sealed class EffectLoop : Behaviour
{
    public AudioClip? Clip;
    private AudioSource? _source;
    private float _next;

    protected override void Start() => _source = sceneObject.AddComponent<AudioSource>();

    protected override void Update()
    {
        if (_source == null || Clip == null || Time.time < _next) return;
        _next = Time.time + 0.3f;
        _source.PlayOneShot(Clip);
        _source.Pause();
        _source.UnPause();
    }
}

/// <summary>Reports the process's peak resident memory while it is active, once a second.</summary>
internal sealed class MemoryWatch : Behaviour
{
    private long _peak;
    private float _next;

    protected override void Update()
    {
        _peak = Math.Max(_peak, Environment.WorkingSet);
        if (Time.unscaledTime < _next) return;
        _next = Time.unscaledTime + 1;
        Console.WriteLine($"memory rss_peak={_peak >> 20} MB");
    }
}
