using System.Collections;
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

// Waves of walls with food in the gap, the friend's visits, and the recycling of what scrolled out.
public sealed partial class GameScene
{
    private readonly WaitForSeconds _friendStay = new(5f);

    public IEnumerator addObject(float delay, float interval)
    {
        // One wait of the run's own time, re-armed each wave: no allocation in play.
        var wait = new RunWait(delay);
        yield return wait.Arm(delay);
        while (true)
        {
            // The window may have changed shape since the last wave: spawn past its right edge now.
            var rect = CanvasRect();
            var d = Data;
            int minH = d.getMinHeightForWall(), maxH = d.getMaxHeightForWall();
            int gap = mGapWall.Value;
            int posY = (maxH > minH ? RunRandom.Next(minH, maxH) : minH) + LAND_HEIGHT;
            float speed = mHorizontalSpeed.Value;
            createWall(rect, posY, false).setVx(speed);
            createWall(rect, posY + gap, true).setVx(speed);
            createFood(rect, posY + gap * 0.5f).setVx(speed);
            if (isIntervalChanged)
            {
                interval = mIntervalWall.Value;
                isIntervalChanged = false;
            }
            ReturnUsedObjects();
            yield return wait.Arm(interval);
            if (!Data.DidStartGame)
            {
                _objRoutine = Coroutine.None;
                yield break;
            }
        }
    }

    public WallObject createWall(Rect canvasRect, float posY, bool isTopSide)
    {
        var wall = RecycleObjectPoolManager.instance.GetRecycleObject<WallObject>(ObjectBase.ObjectType.Wall, mWallPlaceholder, false)
                   ?? throw new InvalidOperationException("the wall pool gave no wall: \"Prefab/Wall\" is not registered");
        ResetPose(wall.transform);
        var rt = wall.rectTransform!;
        float ppu = mMainCanvas != null ? mMainCanvas.referencePixelsPerUnit : 1f;
        float wallH = rt.rect.height * rt.localScale.Y / ppu;
        float x = PlayField.SpawnX(canvasRect);
        // Heights count from the field's bottom, not the canvas's: a taller window only adds scenery.
        float edge = PlayField.YOf(posY);
        float y = isTopSide ? edge + 0.5f * wallH : edge - 0.5f * wallH;
        rt.anchoredPosition = new Vector2(x, y);
        wall.PlayMovement();
        return wall;
    }

    public FoodObject createFood(Rect canvasRect, float posY)
    {
        var food = RecycleObjectPoolManager.instance.GetRecycleObject<FoodObject>(ObjectBase.ObjectType.Food, mWallPlaceholder, false)
                   ?? throw new InvalidOperationException("the food pool gave no food: \"Prefab/Food\" is not registered");
        ResetPose(food.transform);
        food.rectTransform!.anchoredPosition = new Vector2(PlayField.SpawnX(canvasRect), PlayField.YOf(posY));
        food.PlayMovement();
        return food;
    }

    public IEnumerator createOmbrel(Rect canvasRect)
    {
        // A friend comes every few points all run long: visits that have ended are run again.
        var visit = _freeVisits.Count > 0 ? _freeVisits.Pop() : new FriendVisit(this);
        return visit.Restart(canvasRect);
    }

    private readonly Stack<FriendVisit> _freeVisits = new(4);

    public GameScene() { _freeVisits.Push(new FriendVisit(this)); } // made with the scene, not in play

    private OmbrelObject? BringFriend(Rect canvasRect)
    {
        var friend = RecycleObjectPoolManager.instance.GetRecycleObject<OmbrelObject>(ObjectBase.ObjectType.Ombrel, mSharkRoot, false);
        if (friend == null) return null;
        ResetPose(friend.transform);
        var rt = friend.rectTransform!;
        float x = PlayField.SpawnX(canvasRect);
        rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
        // Its rectangle reaches from here back across the canvas's centre, which is where the body's
        // slide is measured from: as wide as the window needs.
        rt.sizeDelta = new Vector2(2 * x, rt.sizeDelta.Y);
        if (mMainCanvas != null) friend.StartAnimation(mMainCanvas);
        SoundManager.instance.playFX(SoundManager.FX.FX_GOOD);
        return friend;
    }

    /// <summary>The friend's visit: brought in, left for a while, sent back to its pool (a hand-written routine, so it can run again).</summary>
    private sealed class FriendVisit : IEnumerator
    {
        private readonly GameScene _scene;
        private Rect _canvas;
        private OmbrelObject? _friend;
        private int _step;

        public FriendVisit(GameScene scene) { _scene = scene; }
        public object? Current { get; private set; }

        public FriendVisit Restart(Rect canvas) { _canvas = canvas; _friend = null; _step = 0; Current = null; return this; }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    _friend = _scene.BringFriend(_canvas);
                    if (_friend == null) break;
                    Current = _scene._friendStay;
                    return true;
                case 1:
                    RecycleObjectPoolManager.instance.ReleaseRecycleObject(_friend!);
                    break;
                default:
                    return false;
            }
            Current = null;
            _friend = null;
            _scene._freeVisits.Push(this); // ended: free to run again (one stopped on the way is simply dropped)
            return false;
        }

        public void Reset() => Restart(_canvas);
    }

    public void ReturnUsedObjects()
    {
        // Read as it stands now: the returns below change the pools, not this list.
        var list = MovedObjects;
        var pools = RecycleObjectPoolManager.instance;
        float line = PlayField.RecycleX(CanvasRect());
        for (int i = 0; i < list.Count; i++)
        {
            var obj = list[i];
            if (obj == null || !obj.sceneObject.activeInHierarchy) continue;
            if (obj.transform.localPosition.X < line) pools.ReleaseRecycleObject(obj);
        }
    }

    /// <summary>The play canvas's rectangle as the window has it now (the one kept at set-up without a canvas).</summary>
    private Rect CanvasRect() => mMainCanvas != null && mMainCanvas.rectTransform != null ? mMainCanvas.rectTransform.rect : _canvasRect;

    /// <summary>Undoes any flip or turn a previous use left: positive x and y scale, no rotation.</summary>
    private static void ResetPose(Transform t)
    {
        var s = t.localScale;
        t.localScale = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), s.Z);
        t.localEulerAngles = Vector3.Zero;
    }
}
