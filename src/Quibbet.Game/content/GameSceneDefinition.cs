using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content;

/// <summary>
/// What the game scene file holds. Three canvases: "CanvasBg" with the far layer, "Canvas" with the
/// play field "ObjectRoot" (near layer, walls, ground, shark) and the labels and buttons above it, and
/// "CanvasDialog" with the dialog root "Dialogs". Every play-field object is centred, so anchored
/// positions are play coordinates with the origin at the canvas centre.
/// </summary>
internal static class GameSceneDefinition
{
    public const string SceneName = "GameScene";

    /// <summary>How far the scenery reaches past the field's top and bottom edges (a 9:21 window, the field turned).</summary>
    private const float BeyondField = 1400f;

    private static readonly Color ScoreInk = new(1f, 1f, 1f, 1f);
    private static readonly Color ScoreOutline = new(0.05f, 0.16f, 0.33f, 1f);

    public static void Build(Scene scene)
    {
        var controller = new SceneObject(SceneName, rect: false);
        var game = controller.AddComponent<GameScene>();
        controller.AddComponent<Autopilot>().scene = game;

        var canvasBg = NewCanvas("CanvasBg", 0);
        var farBg = BuildFarLayer(canvasBg.transform);
        game.mFarBg = farBg;

        var canvas = NewCanvas("Canvas", 1);
        var mainCanvas = canvas.GetComponent<Canvas>()!;
        // Play objects are sized in canvas units: one unit per canvas unit.
        mainCanvas.referencePixelsPerUnit = 1;
        game.mMainCanvas = mainCanvas;

        var objectRoot = PlayBuild.Stretched("ObjectRoot", canvas.transform);
        game.mObjectRoot = objectRoot.rectTransform;
        var nearBg = BuildNearLayer(objectRoot.transform, out var land);
        game.mNearBg = nearBg;
        game.mLand = land;
        game.mSharkRoot = PlayBuild.Stretched("SharkRoot", objectRoot.transform).rectTransform;

        // The mirror ball hangs in the far water from the surface: behind the walls, and it stays put
        // when the field flips or turns.
        game.mMirrorBallRoot = PlayBuild.Rect("MirrorBallRoot", canvasBg.transform, new Vector2(-230, 640 - 100), new Vector2(160, 200)).rectTransform;
        game.mTouchArea = PlayBuild.Stretched("TouchArea", canvas.transform).transform;
        BuildLabels(canvas.transform, game);
        game.mPause = UiBuild.Button(canvas.transform, "BtnPause", "Img/UI/btn_pause", Vector2.Zero, game.OnBtnPause);
        PinTo(game.mPause.rectTransform!, new Vector2(1, 1), new Vector2(-70, -80)); // the top-right corner on any window shape
        game.mCountdown = BuildCountdown(canvas.transform);

        var canvasDialog = NewCanvas("CanvasDialog", 2);
        canvasDialog.GetComponent<CanvasScaler>()!.contentWidth = TitleSceneDefinition.UiContentWidth; // the dialogs' buttons as large as the title's
        game.mDialogs = PlayBuild.Stretched("Dialogs", canvasDialog.transform).transform;
    }

    /// <summary>The 3-2-1 before a run that was left goes on: large, in the middle of the field, hidden until then.</summary>
    private static Text BuildCountdown(Transform parent)
    {
        var count = UiBuild.Label(parent, "Countdown", "", Vector2.Zero, new Vector2(400, 300), 240, ScoreInk);
        count.outlineColor = ScoreOutline;
        count.outlineWidth = 8;
        count.sceneObject.SetActive(false);
        return count;
    }

    /// <summary>Anchors a rectangle to a point of its parent (0..1 each way) at an offset from it.</summary>
    private static void PinTo(RectTransform rt, Vector2 anchor, Vector2 offset)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = offset;
    }

    private static SceneObject NewCanvas(string name, int order)
    {
        var o = new SceneObject(name, rect: true);
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.matchWidthOrHeight = 0;
        o.AddComponent<Canvas>().sortingOrder = order;
        o.rectTransform!.sizeDelta = new Vector2(720, 1280);
        return o;
    }

    /// <summary>Water, the distant school, cave rocks and the near school; the water's top edge bounds the shark.</summary>
    private static FarBg BuildFarLayer(Transform parent)
    {
        // Any width, as the title's water: copies either side, stretched past a 5:1 window.
        var layer = PlayBuild.Covered("FarBg", parent);
        var far = layer.AddComponent<FarBg>();
        var bgBase = PlayBuild.Tiles("bg_base", layer.transform, "Img/Bg/bg_base", Vector2.Zero);
        // Above the water line, the air, for windows taller than the field (a child of the base: tinted with it).
        PlayBuild.Sprite("bg_sky", bgBase.transform, "Img/Bg/sky", new Vector2(0, 640 + BeyondField * 0.5f), new Vector2(PlayBuild.StripWidth, BeyondField));
        far._bgBase = bgBase.rectTransform;
        far._bgFish1 = PlayBuild.Drift("bg_fish1", layer.transform, "Img/Bg/fish1", 230, 40f);
        far._bgCave = PlayBuild.Drift("bg_cave", layer.transform, "Img/Bg/cave", -640 + 100 + 260, 30f);
        // The distant sea floor from the rocks' foot down, seen when the field flips or turns, or in a
        // tall window: a haze over the foot, then the floor (children of the rocks: they drift and tint with them).
        const float rocksFoot = -520 * 0.5f; // in the rocks' own frame
        PlayBuild.Sprite("bg_seabed_edge", far._bgCave.transform, "Img/Bg/seabed_edge", new Vector2(0, rocksFoot + 25), new Vector2(PlayBuild.StripWidth, 50));
        PlayBuild.Sprite("bg_seabed", far._bgCave.transform, "Img/Bg/seabed", new Vector2(0, rocksFoot - BeyondField * 0.5f), new Vector2(PlayBuild.StripWidth, BeyondField));
        far._bgFish2 = PlayBuild.Drift("bg_fish2", layer.transform, "Img/Bg/fish2", -60, 18f);
        return far;
    }

    /// <summary>Coral, the wall placeholder and the ground strip, in that draw order.</summary>
    private static NearBg BuildNearLayer(Transform parent, out LandObject land)
    {
        var layer = PlayBuild.Stretched("NearBg", parent);
        var near = layer.AddComponent<NearBg>();
        // The coral stretches past a 5:1 window in a layer of its own: the walls beside it keep their size.
        var coral = PlayBuild.Covered("Coral", layer.transform);
        near._bgCoral = PlayBuild.Drift("bg_coral", coral.transform, "Img/Bg/coral", -640 + 130 + 180, 10f);
        var moveObjs = PlayBuild.Stretched("moveObjs", layer.transform);
        near._wallPlaceHolder = PlayBuild.Stretched("WallPlaceholder", moveObjs.transform).transform;
        var landObject = PlayTemplates.BuildLand(layer.transform);
        land = landObject.GetComponent<LandObject>()!;
        near._bgLand = landObject.transform.Find(PlayTemplates.LandDriftPath)?.sceneObject.GetComponent<MoveObjects>();
        return near;
    }

    /// <summary>The score at the top, and under it the best-record title with the mode's best beside it.</summary>
    private static void BuildLabels(Transform parent, GameScene game)
    {
        PinTo(UiBuild.Image(parent, "ScoreBg", "Img/UI/score_bg", Vector2.Zero, raycast: false).rectTransform!, new Vector2(0.5f, 1), new Vector2(0, -90));
        var score = UiBuild.Label(parent, "ScoreLabel", "0", Vector2.Zero, new Vector2(220, 90), 72, ScoreInk);
        PinTo(score.rectTransform!, new Vector2(0.5f, 1), new Vector2(0, -92));
        score.outlineColor = ScoreOutline;
        score.outlineWidth = 4;
        game.mScoreLabel = score;

        // The container spans the canvas's width from its left edge; the group is centred inside it by x.
        var container = new SceneObject("BestScore", rect: true, parent);
        var rt = container.rectTransform!;
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(0, 60);
        rt.anchoredPosition = new Vector2(0, -175);
        game.mTrBestScore = rt;

        var myBest = UiBuild.Image(container.transform, "MyBest", "Img/text_top", Vector2.Zero, raycast: false);
        var myRt = myBest.rectTransform!;
        myRt.anchorMin = myRt.anchorMax = new Vector2(0f, 0.5f);
        myRt.pivot = new Vector2(0f, 0.5f);
        myRt.anchoredPosition = new Vector2(20, 0);
        game.mMyBest = myBest;

        var best = UiBuild.Label(container.transform, "BestScoreLabel", "0", Vector2.Zero, new Vector2(160, 60), 48, ScoreInk);
        best.outlineColor = ScoreOutline;
        best.outlineWidth = 3;
        best.alignment = HorizontalAlign.Left;
        var bestRt = best.rectTransform!;
        // Just right of the title image, wherever the title sits.
        bestRt.SetParent(myRt);
        bestRt.anchorMin = bestRt.anchorMax = new Vector2(1f, 0.5f);
        bestRt.pivot = new Vector2(0f, 0.5f);
        bestRt.anchoredPosition = new Vector2(20, 0);
        game.mBestScoreLabel = best;
    }
}
