using System.Collections;
using System.Numerics;
using Quibbet.Engine;
using R3;

namespace Quibbet.Bench;

/// <summary>
/// A play-like scene: a canvas holding a field of trigger boxes (walls and food), some of them
/// scrolled every frame by the transform job and wrapped around, a capsule "shark" swimming up and
/// down through them in the fixed step, decor images with looping tweens, an animated friend, a few
/// routines and per-frame behaviours, and plain sprite objects to make up the count.
/// </summary>
internal static class BenchScene
{
    public const int Scrolled = 100;

    public static void Build(int objects)
    {
        int made = 0;
        SceneObject Make(string name, Transform parent) { made++; return new SceneObject(name, parent: parent); }

        var canvasObj = new SceneObject("Canvas"); made++;
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var root = Make("ObjectRoot", canvasObj.transform).transform;
        var placeholder = Make("WallPlaceholder", root).transform;

        // The shark: a capsule trigger moved in the fixed step, contacts counted from its streams.
        var shark = Make("Shark", root);
        var cap = shark.AddComponent<CapsuleCollider2D>();
        cap.size = new Vector2(60, 100);
        shark.AddComponent<Swimmer>();

        // Walls and food: half the objects carry a collider.
        int colliders = objects / 2;
        var job = new TransformAccessArray(Scrolled);
        for (int i = 0; i < colliders; i++)
        {
            var o = Make(i % 3 == 0 ? "Food" : "Wall", placeholder);
            o.rectTransform!.anchoredPosition = new Vector2(-400 + (i % 25) * 32, -600 + (i / 25) * 60);
            var box = o.AddComponent<BoxCollider2D>();
            box.size = new Vector2(24, 40);
            if (i % 5 == 0) o.AddComponent<ContactCounter>();
            if (i < Scrolled) job.Add(o.transform);
        }
        shark.AddComponent<Scroller>().Init(job);

        // Decor with looping tweens.
        var decor = Make("Decor", canvasObj.transform).transform;
        for (int i = 0; i < 20; i++)
        {
            var o = Make("cloud" + i, decor);
            var img = o.AddComponent<Image>();
            if (i % 2 == 0) img.TweenFade(0.2f, 0.7f + i * 0.05f).SetLoops(-1, LoopType.Yoyo);
            else o.rectTransform!.TweenAnchorPos(new Vector2(i * 10, 40), 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }

        // A background layer moved by finite tweens that start again from their completion callback.
        var layer = Make("FarBg", decor).AddComponent<LoopingMover>();
        _ = layer;

        // An animated friend with three parts.
        var friend = Make("Ombrel", root);
        var body = Make("body", friend.transform);
        var fin = Make("fin", body.transform).AddComponent<SpriteRenderer>();
        Make("eye", body.transform);
        var clip = new AnimationClip("swim", isLooping: true);
        clip.AddTrack("body", AnimatedProperty.AnchoredPosition).Key(0, Vector2.Zero).Key(0.5f, new Vector2(0, 20)).Key(1, Vector2.Zero);
        clip.AddTrack("body/fin", AnimatedProperty.EulerZ).Key(0, -10f).Key(0.5f, 10f).Key(1, -10f);
        clip.AddTrack("body/fin", AnimatedProperty.Alpha).Key(0, 1f).Key(1, 0.5f);
        var controller = new AnimatorController("friend");
        controller.AddState("swim", clip);
        friend.AddComponent<Quibbet.Engine.UI.Animator>().runtimeAnimatorController = controller;
        _ = fin;

        // Routines and per-frame behaviours.
        var logic = Make("Logic", root).transform;
        for (int i = 0; i < 10; i++) Make("timer" + i, logic).AddComponent<Ticker>();
        for (int i = 0; i < 20; i++) Make("updater" + i, logic).AddComponent<Spinner>();

        // Plain sprites make up the count.
        var props = Make("Props", canvasObj.transform).transform;
        while (made < objects) Make("prop", props).AddComponent<SpriteRenderer>();
    }

    /// <summary>Swims up and down through the field in the fixed step; counts contacts from its streams.</summary>
    private sealed class Swimmer : Behaviour
    {
        public int Enters, Stays;
        private float _t;

        protected override void Awake()
        {
            this.OnTriggerEnter2DAsObservable().Subscribe(_ => Enters++);
            this.OnTriggerStay2DAsObservable().Subscribe(_ => Stays++);
        }

        protected override void FixedUpdate()
        {
            _t += Quibbet.Engine.Time.deltaTime;
            rectTransform!.anchoredPosition = new Vector2(MathF.Sin(_t * 0.7f) * 380, MathF.Sin(_t * 1.3f) * 600);
        }
    }

    private sealed class ContactCounter : Behaviour
    {
        public int Count;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Count++;
        protected internal override void OnTriggerExit2D(Collider2D other) => Count--;
    }

    private struct MoveJob : IJobParallelForTransform
    {
        public float vx, deltaTime;
        public void Execute(int index, Transform transform)
        {
            var p = transform.localPosition;
            float x = p.X + vx * deltaTime;
            if (x < -420) x += 840;
            transform.localPosition = new Vector3(x, p.Y, p.Z);
        }
    }

    /// <summary>Scrolls the first walls left every frame in one job and waits for it.</summary>
    private sealed class Scroller : Behaviour
    {
        private TransformAccessArray _list = null!;
        public void Init(TransformAccessArray list) => _list = list;
        protected override void Update() =>
            new MoveJob { vx = -300, deltaTime = Quibbet.Engine.Time.deltaTime }.Schedule(_list).Complete();
        protected override void OnDestroy() => _list.Dispose();
    }

    private sealed class LoopingMover : Behaviour
    {
        private Action _again = null!;
        protected override void Awake() { _again = Move; Move(); }
        private void Move()
        {
            transform.localPosition = Vector3.Zero;
            transform.TweenLocalMove(new Vector3(-720, 0, 0), 2f).SetEase(Ease.Linear).SetLoops(2).OnComplete(_again);
        }
    }

    private sealed class Ticker : Behaviour
    {
        private static readonly WaitForSeconds Wait = new(0.1f); // immutable wait value, shared
        public int Ticks;
        protected override void Start() { StartCoroutine(Tick()); StartCoroutine(EveryFrame()); }
        private IEnumerator Tick() { while (true) { yield return Wait; Ticks++; } }
        private IEnumerator EveryFrame() { while (true) { Ticks++; yield return null; } }
    }

    private sealed class Spinner : Behaviour
    {
        protected override void Update()
        {
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z + 1);
        }
    }
}
