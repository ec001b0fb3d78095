using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>A scene root that reacts to the back key as the game scene does: it opens the pause dialog when no dialog is open.</summary>
public sealed class ProbeScene : BaseScene
{
    public int BackPresses;
    public int DialogsSeenAtLastPress = -1;

    public override void onBackBtnClicked()
    {
        BackPresses++;
        var manager = UIDialogManager.instance;
        DialogsSeenAtLastPress = manager.dialogs.Count;
        if (manager.GetLastDialog == null) manager.CreateDialog<PauseDialog>(null, mDialogs);
    }
}

/// <summary>A dialog that hides the one below it.</summary>
public sealed class HidingDialog : UIDialog
{
    public int HiddenOrClosed;
    protected override void Awake() => OnCloseDialog += (_, _) => HiddenOrClosed++;
}

/// <summary>
/// A headless runtime with the front end's templates and two small scenes laid out as the game's are:
/// "CanvasBg", "Canvas" and "CanvasDialog" with the dialog root "Dialogs", under a <see cref="ProbeScene"/>.
/// </summary>
public sealed class FrontendFixture : TestSupport.GameTestHost
{
    public FrontendFixture(int screenWidth = 720, int screenHeight = 1280, bool withDialogCanvas = true, bool withDialogRoot = true) : base(seed: 0)
    {
        Runtime.Screen.SetSize(screenWidth, screenHeight);
        FrontendContent.Register(Runtime);
        Runtime.Resources.RegisterTemplate("Prefab/HidingDialog", parent =>
        {
            var o = new SceneObject("HidingDialog", rect: true, parent);
            o.AddComponent<HidingDialog>().IsHideBeforeDialoges = true;
            return o;
        });
        Runtime.Resources.RegisterTemplate("Prefab/NotADialog", parent => new SceneObject("NotADialog", rect: true, parent));
        foreach (var name in new[] { "TestScene", "OtherScene" })
            Runtime.Scenes.Register(name, _ => BuildScene(name, withDialogCanvas, withDialogRoot));
    }

    private static void BuildScene(string name, bool withDialogCanvas, bool withDialogRoot)
    {
        var root = new SceneObject(name, rect: false);
        var scene = root.AddComponent<ProbeScene>();
        foreach (var canvasName in withDialogCanvas ? new[] { "CanvasBg", "Canvas", "CanvasDialog" } : new[] { "CanvasBg", "Canvas" })
        {
            var canvas = new SceneObject(canvasName, rect: true); // screen canvases are roots
            canvas.AddComponent<CanvasScaler>();
            canvas.AddComponent<Canvas>();
            if (canvasName == "CanvasDialog" && withDialogRoot)
            {
                var dialogs = new SceneObject("Dialogs", rect: true, canvas.transform);
                dialogs.rectTransform!.Stretch();
                scene.mDialogs = dialogs.transform;
            }
        }
    }

    /// <summary>Loads a scene and runs until its root has started.</summary>
    public ProbeScene Load(string sceneName = "TestScene")
    {
        Runtime.Scenes.LoadScene(sceneName);
        Step(2);
        return SceneObject.FindObjectOfType<ProbeScene>()!;
    }


    /// <summary>One press of the back key, run until its release has landed.</summary>
    public void PressBack() => Press(Key.Escape);

    /// <summary>A key down and up, as a player gives it, run until both have landed.</summary>
    public void Press(Key key)
    {
        Host.Press(key);
        Host.FinishInput();
    }

    /// <summary>A tap on the topmost active object named <paramref name="name"/>, run until its release has landed.</summary>
    public void Click(string name)
    {
        Assert.True(Host.Click(name), $"nothing named \"{name}\" to click");
        Host.FinishInput();
    }

    /// <summary>The manager's list as it is, destroyed entries too: these are the tests of the list itself.</summary>
    public string[] Stack => Dialogs.dialogs.Select(d => d.GetType().Name).ToArray();

    public T? Open<T>(ProbeScene scene) where T : UIDialog
    {
        var d = Dialogs.CreateDialog<T>(null, scene.mDialogs);
        Step(); // its start step
        return d;
    }
}
