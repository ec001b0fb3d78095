using Quibbet.Engine;
using R3;

namespace Quibbet.Game.Play;

/// <summary>
/// Base of everything the shark can touch (and of the shark). Knows its type, is made from its type's
/// template, and applies the contact rules: walls and the ground kill, food scores and goes away.
/// The creation hook runs at the object's first activation only, so pooled objects keep what it set.
/// </summary>
public abstract class ObjectBase : Behaviour
{
    public enum ObjectType
    {
        None = 0,
        Player = 1,
        Wall = 2,
        Land = 3,
        Food = 4,
        FoodEffect = 5,
        Ombrel = 6,
    }

    public bool isEnterEffect;
    public float vx, vy;
    public RectTransform? mMain;
    public ObjectType objType;
    public bool mPlayAnimation;

    public ObjectType Type { get => objType; set => objType = value; }

    public virtual void PauseMovement() => mPlayAnimation = false;
    public virtual void PlayMovement() => mPlayAnimation = true;

    /// <summary>The creation hook.</summary>
    protected override void Start()
    {
        mMain = rectTransform;
        PlayMovement();
        // Reuse from the pool does not subscribe again, so contacts are not handled twice. An
        // override of Start must call the base, or the object ignores the shark.
        this.OnTriggerEnter2DAsObservable().Subscribe(this, static (c, o) => o.EnterRule(c)).AddTo(this);
        this.OnTriggerStay2DAsObservable().Subscribe(this, static (c, o) => o.StayRule(c)).AddTo(this);
    }

    public abstract void OnEnterEffect(SharkPlayer sharkPlayer);

    public void setVx(float v) => vx = v;
    public void setVy(float v) => vy = v;

    public static string? GetTemplatePath(ObjectType type) => type switch
    {
        ObjectType.Player => "Prefab/Player",
        ObjectType.Wall => "Prefab/Wall",
        ObjectType.Land => "Prefab/Land",
        ObjectType.Food => "Prefab/Food",
        ObjectType.FoodEffect => "Prefab/FoodEffect",
        ObjectType.Ombrel => "Prefab/Ombrel",
        _ => null,
    };

    public static ObjectBase? CreateSceneObject(ObjectType type, Transform? parent)
    {
        var path = GetTemplatePath(type);
        if (path == null) return null;
        var template = Resources.Load<Template>(path);
        if (template == null) return null;
        var obj = template.Instantiate(parent).GetComponent<ObjectBase>();
        if (obj == null) return null;
        obj.objType = type;
        return obj;
    }

    /// <summary>
    /// For a type without a path, result gets null before this method returns; otherwise it is
    /// called from a load that runs as DataManager's coroutine.
    /// </summary>
    public static void CreateSceneObjectAsync(ObjectType type, Transform? parent, Action<ObjectBase?> result)
    {
        var path = GetTemplatePath(type);
        if (path == null) { result(null); return; }
        var dm = DataManager.instance;
        dm.StartCoroutine(dm.LoadObjectAsync(path, parent, obj =>
        {
            if (obj != null) obj.objType = type;
            result(obj == null ? null : obj);
        }));
    }

    private void EnterRule(Collider2D other)
    {
        var sp = PlayerOf(other);
        if (sp == null || objType == ObjectType.None) return;
        if (!sp.IsInvincible)
        {
            if (objType is ObjectType.Wall or ObjectType.Land)
            {
                sp.isDead.Value = true;
                return;
            }
            if (objType == ObjectType.Food && this is FoodObject food) food.GetFood(sp);
        }
        // Reached by an invincible shark too, but not after a deadly contact, which returned
        // above. While the flag stays true the effect is not repeated.
        if (!isEnterEffect)
        {
            OnEnterEffect(sp);
            isEnterEffect = true;
        }
    }

    /// <summary>
    /// Covers an overlap that outlasts invincibility: a shark entering a wall while invincible
    /// passes EnterRule unharmed, and the first stay event after IsInvincible turns false calls
    /// DieOn.
    /// </summary>
    private void StayRule(Collider2D other)
    {
        var sp = PlayerOf(other);
        if (sp == null || objType == ObjectType.None) return;
        if (sp.isDead.Value || sp.IsInvincible) return;
        if (objType is ObjectType.Wall or ObjectType.Land) sp.DieOn(objType);
        else if (objType == ObjectType.Food && this is FoodObject food
                 && RecycleObjectPoolManager.instance.IsOccupiedObject(this) && sceneObject.activeInHierarchy)
            food.GetFood(sp);
    }

    // The shark this object met last: while the two overlap it reports the same collider every step,
    // and looking up its components each time costs more than the rule. Components are only ever
    // added after the ones there, so the shark stays the first ObjectBase on its object while it lives.
    private Collider2D? _metCollider;
    private SharkPlayer? _metPlayer;

    private SharkPlayer? PlayerOf(Collider2D other)
    {
        if (ReferenceEquals(other, _metCollider) && _metPlayer is { IsDestroyed: false } met && met.objType == ObjectType.Player) return met;
        var ob = other.sceneObject.GetComponent<ObjectBase>();
        if (ob == null || ob.objType != ObjectType.Player) return null;
        var sp = other.sceneObject.GetComponent<SharkPlayer>();
        if (ReferenceEquals(sp, ob)) (_metCollider, _metPlayer) = (other, sp);
        return sp;
    }
}
