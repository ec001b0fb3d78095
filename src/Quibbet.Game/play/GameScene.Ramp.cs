/*
 * Makes a run harder and changes its look over time, through two coroutines that wait on the run's
 * own time. One moves gravity, tap speed, scroll speed, wall gap and wall interval step by step
 * toward limits read from Data; the other walks a cycle of flips and turns of the shark and
 * mObjectRoot. Each waits its delay, acts, then repeats after every interval until it finds
 * Data.DidStartGame false, clears its routine handle and ends.
 */
using System.Collections;
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

// The difficulty ramp and the space-fantasy stage cycle.
public sealed partial class GameScene
{
    public IEnumerator increseFactors(float delay, float interval)
    {
        var wait = new RunWait(interval); // the run's own time, made before the run is under way: nothing is allocated in play
        yield return wait.Arm(delay);
        while (true)
        {
            var d = Data;
            mGravity.Value = Math.Min(d.getMaxGravity(), mGravity.Value + d.getGravityIncrement());
            mVerticalSpeedOnTap.Value = Math.Min(d.getMaxVerticalSpeedOnTap(), mVerticalSpeedOnTap.Value + d.getVerticalSpeedOnTapIncrement());
            // Leftward speed is negative, so subtracting speeds the walls up and Max stops them at
            // the limit: from -300, a step of 20 with a limit of -310 gives -310.
            mHorizontalSpeed.Value = Math.Max(d.getMaxHorizontalSpeed(), mHorizontalSpeed.Value - d.getHorizontalSpeedIncrement());
            mGapWall.Value = Math.Max(d.getMinGapBetweenWalls(), mGapWall.Value - d.getGapBetweenWallsIncrement());
            mIntervalWall.Value = MathF.Max(d.getMinIntervalForWall(), mIntervalWall.Value - d.getIntervalForWallIncrement());
            CopyPhysicsToShark();
            // addObject takes the new wall interval only when this is set, then clears it; without
            // it the waves would keep their old spacing.
            isIntervalChanged = true;
            yield return wait.Arm(interval);
            // Tested after the wait, so a run that ended meanwhile gets no further step.
            if (!Data.DidStartGame)
            {
                _factorRoutine = Coroutine.None;
                yield break;
            }
        }
    }

    public IEnumerator changeFantasy(float delay, float interval)
    {
        var wait = new RunWait(interval);
        yield return wait.Arm(delay);
        while (true)
        {
            // The index keeps counting up and the remainder picks the step: 20 % 14 is 6, the -45
            // degree turn.
            ApplyFantasyStep(mFantasyIndex % 14);
            mFantasyIndex++;
            yield return wait.Arm(interval);
            if (!Data.DidStartGame)
            {
                _fantasyRoutine = Coroutine.None;
                yield break;
            }
        }
    }

    /// <summary>One step of the fourteen-step stage cycle: mirror the shark, flip or turn the field.</summary>
    private void ApplyFantasyStep(int k)
    {
        // Values are absolute, not toggles, and scale and angle are independent: the turn set by 6
        // lasts through the flips of 8 to 12 until 13 sets it to 0.
        switch (k)
        {
            case 0: setPlayerScale(-1, 1); break;
            case 1: setGameBgScale(mObjectRoot, -1, 1); break;
            case 2: setPlayerScale(1, 1); break;
            case 3: setGameBgScale(mObjectRoot, 1, 1); break;
            case 4: setGameBgScale(mObjectRoot, 1, -1); break;
            case 5: setGameBgScale(mObjectRoot, 1, 1); break;
            case 6: setGameBgRotate(mObjectRoot, -45); break;
            case 7: setPlayerScale(-1, 1); break;
            case 8: setGameBgScale(mObjectRoot, -1, 1); break;
            case 9: setGameBgScale(mObjectRoot, -1, -1); break;
            case 10: setPlayerScale(1, 1); break;
            case 11: setGameBgScale(mObjectRoot, 1, -1); break;
            case 12: setGameBgScale(mObjectRoot, 1, 1); break;
            case 13: setGameBgRotate(mObjectRoot, 0); break;
        }
    }

    public void setPlayerScale(float x, float y)
    {
        if (mSharkPlayer == null) return;
        var t = mSharkPlayer.transform;
        t.localScale = new Vector3(x, y, t.localScale.Z);
    }

    public void setGameBgScale(RectTransform? bg, float x, float y)
    {
        if (bg == null) return;
        bg.localScale = new Vector3(x, y, bg.localScale.Z);
    }

    public void setGameBgRotate(RectTransform? bg, float angle)
    {
        if (bg == null) return;
        var e = bg.localEulerAngles;
        bg.localEulerAngles = new Vector3(e.X, e.Y, angle);
    }
}
