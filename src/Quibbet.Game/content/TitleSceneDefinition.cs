using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content;

/// <summary>
/// What the title scene file holds. "CanvasBg": the water with drifting fish. "Canvas": the brand
/// logo, the title artwork, "Sharks" (one button a character, each with its model, "Lock" and
/// "Check"), the button group with the modes (one a row of PlayModes) and the options, and the pool parent.
/// "CanvasDialog": the dialog root "Dialogs".
/// </summary>
internal static class TitleSceneDefinition
{
    public const string SceneName = TitleScene.SceneName;

    private static readonly string[] Portraits = { "kid", "father", "mother", "grandpa", "grandma" };
    private const float PortraitSize = 124;
    private const float PortraitStep = 128; // the row stays inside the canvas's content width
    private const float BeyondField = 1400f;
    private const float ModeButtonTop = -150;
    private const float ModeButtonStep = 135;
    private const float ModeButtonColumn = 165;

    /// <summary>The widest the title's buttons and dialogs reach (the options' controls row); a narrow window scales them up to it.</summary>
    public const float UiContentWidth = 640;

    public static void Build(Scene scene)
    {
        var controller = new SceneObject(SceneName, rect: false);
        var title = controller.AddComponent<TitleScene>();

        var canvasBg = NewCanvas("CanvasBg", 0);
        BuildWater(canvasBg.transform);

        var canvas = NewCanvas("Canvas", 1);
        canvas.GetComponent<CanvasScaler>()!.contentWidth = UiContentWidth;
        title.mDrellyBI = UiBuild.Image(canvas.transform, "DrellyBI", "Img/drellybi", new Vector2(0, 560), raycast: false);
        title.mTitle = UiBuild.Image(canvas.transform, "Title", "Img/title", new Vector2(0, 330), raycast: false);
        BuildSharks(canvas.transform, title);

        var buttons = PlayBuild.Stretched("Buttons", canvas.transform);
        title.mButtons = buttons.transform;
        BuildModeButtons(buttons.transform, title);
        var option = UiBuild.Button(buttons.transform, "BtnOption", "Img/UI/btn_option", Vector2.Zero, title.OnBtnOption);
        var ort = option.rectTransform!;
        ort.anchorMin = ort.anchorMax = new Vector2(1, 1); // the top-right corner on any window shape
        ort.anchoredPosition = new Vector2(-70, -80);

        BuildDaily(buttons.transform, canvas.transform, title);

        title.mObjectPool = PlayBuild.Stretched("ObjectPool", canvas.transform).transform;
        var hint = UiBuild.Label(canvas.transform, "ReplayHint", "", new Vector2(0, -618), new Vector2(640, 36), 26, Color.white);
        hint.outlineColor = new Color(0.02f, 0.08f, 0.2f, 0.9f);
        hint.outlineWidth = 2.5f;
        title.mReplayHint = hint;

        FocusOrders.Title(canvas);

        var canvasDialog = NewCanvas("CanvasDialog", 2);
        canvasDialog.GetComponent<CanvasScaler>()!.contentWidth = UiContentWidth;
        title.mDialogs = PlayBuild.Stretched("Dialogs", canvasDialog.transform).transform;
    }

    /// <summary>A button a mode, in table order: one column of up to three, else two columns, from the top.</summary>
    private static void BuildModeButtons(Transform parent, TitleScene title)
    {
        var modes = PlayModes.All;
        int columns = modes.Count <= 3 ? 1 : 2;
        for (int i = 0; i < modes.Count; i++)
        {
            var id = modes[i].Id;
            float x = columns == 1 ? 0 : (i % 2 == 0 ? -ModeButtonColumn : ModeButtonColumn);
            var at = new Vector2(x, ModeButtonTop - i / columns * ModeButtonStep);
            var button = UiBuild.Button(parent, modes[i].ButtonName, modes[i].ButtonSprite, at, () => title.OnBtnMode(id));
            // A mode that opens at a record carries a padlock, shown while it is locked (TitleScene.RefreshModeLocks).
            if (modes[i].OpensAt.Count > 0)
                PlayBuild.Sprite(TitleScene.ModeLockName, button.transform, "Img/UI/lock", new Vector2(128, 30), new Vector2(52, 52)).sceneObject.SetActive(false);
        }
    }

    /// <summary>The daily field's button under the modes, and the day's best under it.</summary>
    private static void BuildDaily(Transform buttons, Transform canvas, TitleScene title)
    {
        var daily = UiBuild.Button(buttons, TitleScene.DailyButtonName, "Img/UI/btn_green", new Vector2(0, -520), title.OnBtnDaily, new Vector2(260, 84));
        var label = UiBuild.Label(daily.transform, "Label", DataManager.LocalizedText(TextKeys.BtnDaily), Vector2.Zero, new Vector2(240, 64), 40, Color.white);
        label.outlineColor = new Color(0.05f, 0.12f, 0.25f, 0.9f);
        label.outlineWidth = 2.5f;
        var best = UiBuild.Label(canvas, "DailyBest", "", new Vector2(0, -578), new Vector2(640, 36), 28, Color.white);
        best.outlineColor = new Color(0.02f, 0.08f, 0.2f, 0.9f);
        best.outlineWidth = 2.5f;
        title.mDailyBest = best;
    }

    internal static SceneObject NewCanvas(string name, int order)
    {
        var o = new SceneObject(name, rect: true);
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.matchWidthOrHeight = 0;
        var canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.referencePixelsPerUnit = 1;
        o.rectTransform!.sizeDelta = new Vector2(720, 1280);
        return o;
    }

    private static void BuildWater(Transform parent)
    {
        // Any width: the water's tiles, drifts and strips reach a 5:1 window; a wider one stretches them.
        var layer = PlayBuild.Covered("Water", parent);
        PlayBuild.Tiles("bg_base", layer.transform, "Img/Bg/bg_base", Vector2.Zero);
        // A window taller than the field sees the air above the water line and the ground under the
        // coral, as in a run, instead of empty bands.
        PlayBuild.Sprite("bg_sky", layer.transform, "Img/Bg/sky", new Vector2(0, 640 + BeyondField * 0.5f - 1), new Vector2(PlayBuild.StripWidth, BeyondField));
        PlayBuild.Sprite("bg_ground", layer.transform, "Img/Play/land_deep", new Vector2(0, -640 - BeyondField * 0.5f + 1), new Vector2(PlayBuild.StripWidth, BeyondField));
        PlayBuild.Drift("bg_fish1", layer.transform, "Img/Bg/fish1", 200, 40f);
        PlayBuild.Drift("bg_fish2", layer.transform, "Img/Bg/fish2", -560, 24f);
        PlayBuild.Drift("bg_coral", layer.transform, "Img/Bg/coral", -640 + 180, 60f);
    }

    /// <summary>The character row: each child is the character's button, its model tinted by the lock state.</summary>
    private static void BuildSharks(Transform parent, TitleScene title)
    {
        var sharks = PlayBuild.Rect("Sharks", parent, new Vector2(0, 60), new Vector2(PortraitStep * 5, PortraitSize));
        Action[] handlers = { title.OnBtnSharkTavrin, title.OnBtnSharkFather, title.OnBtnSharkMother, title.OnBtnSharkGrandFa, title.OnBtnSharkGrandMo };
        for (int i = 0; i < TitleScene.CharacterNames.Length; i++)
        {
            var at = new Vector2((i - 2) * PortraitStep, 0);
            var character = PlayBuild.Rect(TitleScene.CharacterNames[i], sharks.transform, at, new Vector2(PortraitSize, PortraitSize));
            // An invisible face takes the touch; what shows are the sprites below it.
            var face = character.AddComponent<Image>();
            face.color = new Color(1, 1, 1, 0);
            var button = character.AddComponent<Button>();
            button.targetGraphic = face;
            button.AddListener(handlers[i]);

            var model = PlayBuild.Rect(TitleScene.ModelNames[i], character.transform, Vector2.Zero, new Vector2(PortraitSize, PortraitSize));
            PlayBuild.Sprite("portrait", model.transform, $"Img/Title/char_{Portraits[i]}", Vector2.Zero, new Vector2(PortraitSize, PortraitSize));
            PlayBuild.Sprite("Lock", character.transform, "Img/UI/lock", new Vector2(40, -40), new Vector2(52, 52));
            PlayBuild.Sprite("Check", character.transform, "Img/UI/check", new Vector2(40, 40), new Vector2(52, 52));
        }
    }
}
