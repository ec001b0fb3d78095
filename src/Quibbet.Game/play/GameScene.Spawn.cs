using System.Collections;
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game;

// Waves of walls with food in the gap, the friend's visits, and the recycling of what scrolled out.
public sealed partial class GameScene
{
    /// <summary>Objects whose local x is below this go back to their pools.</summary>
    private const float RecycleLineX = -500f;

    private readonly WaitForSeconds _friendStay = new(5f);

    public IEnumerator addObject(float delay, float interval)
    {
        yield return new WaitForSeconds(delay);
        var rect = mMainCanvas != null && mMainCanvas.rectTransform != null ? mMainCanvas.rectTransform.rect : _canvasRect;
        var wait = new WaitForSeconds(interval); // one wait, re-armed each wave: no allocation in play
        while (true)
        {
            var d = Data;
            int minH = d.getMinHeightForWall(), maxH = d.getMaxHeightForWall();
            int gap = mGapWall.Value;
            int posY = (maxH > minH ? sceneObject.Runtime.Random.Next(minH, maxH) : minH) + LAND_HEIGHT;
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
            wait.Seconds = interval;
            yield return wait;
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
        float h = canvasRect.height, w = canvasRect.width;
        ResetPose(wall.transform);
        var rt = wall.rectTransform!;
        float ppu = mMainCanvas != null ? mMainCanvas.referencePixelsPerUnit : 1f;
        float wallH = rt.rect.height * rt.localScale.Y / ppu;
        float x = w * 0.5f + MARGIN_CREATION_WALL_POS_X;
        float y = isTopSide ? posY - h * 0.5f + 0.5f * wallH : posY - h * 0.5f - 0.5f * wallH;
        rt.anchoredPosition = new Vector2(x, y);
        wall.PlayMovement();
        return wall;
    }

    public FoodObject createFood(Rect canvasRect, float posY)
    {
        var food = RecycleObjectPoolManager.instance.GetRecycleObject<FoodObject>(ObjectBase.ObjectType.Food, mWallPlaceholder, false)
                   ?? throw new InvalidOperationException("the food pool gave no food: \"Prefab/Food\" is not registered");
        ResetPose(food.transform);
        food.rectTransform!.anchoredPosition = new Vector2(canvasRect.width * 0.5f + MARGIN_CREATION_WALL_POS_X, posY - canvasRect.height * 0.5f);
        food.PlayMovement();
        return food;
    }

    public IEnumerator createOmbrel(Rect canvasRect)
    {
        var pools = RecycleObjectPoolManager.instance;
        var friend = pools.GetRecycleObject<OmbrelObject>(ObjectBase.ObjectType.Ombrel, mSharkRoot, false);
        if (friend == null) yield break;
        ResetPose(friend.transform);
        var rt = friend.rectTransform!;
        rt.anchoredPosition = new Vector2(canvasRect.width * 0.5f + MARGIN_CREATION_WALL_POS_X, rt.anchoredPosition.Y);
        if (mMainCanvas != null) friend.StartAnimation(mMainCanvas);
        SoundManager.instance.playFX(SoundManager.FX.FX_GOOD);
        yield return _friendStay;
        pools.ReleaseRecycleObject(friend);
    }

    public void ReturnUsedObjects()
    {
        var list = _bObjs;
        if (list == null) return;
        var pools = RecycleObjectPoolManager.instance;
        for (int i = 0; i < list.Count; i++)
        {
            var obj = list[i];
            if (obj == null || !obj.sceneObject.activeInHierarchy) continue;
            if (obj.transform.localPosition.X < RecycleLineX) pools.ReleaseRecycleObject(obj);
        }
    }

    /// <summary>Undoes any flip or turn a previous use left: positive x and y scale, no rotation.</summary>
    private static void ResetPose(Transform t)
    {
        var s = t.localScale;
        t.localScale = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), s.Z);
        t.localEulerAngles = Vector3.Zero;
    }
}
