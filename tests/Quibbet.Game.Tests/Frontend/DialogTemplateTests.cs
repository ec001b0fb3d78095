using System.Reflection;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Content;

namespace Quibbet.Game.Tests.Frontend;

public class DialogTemplateTests
{
    private static IEnumerable<Type> GameDialogTypes() =>
        typeof(UIDialog).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(UIDialog)) && !t.IsAbstract);

    /// <summary>
    /// An opener asks by class (<c>CreateDialog&lt;T&gt;</c>) and a missing template gives none without a
    /// word, so a dialog class without its template would simply never open: the game's content must
    /// register one for each, and it must make that very class.
    /// </summary>
    [Fact]
    public void Every_dialog_class_of_the_game_has_a_template_that_makes_it()
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        runtime.Resources.RootFolder = TestSupport.GameResources.Folder;
        GameContent.Register(runtime);
        var dialogs = UIDialogManager.instance;
        var create = typeof(UIDialogManager).GetMethod(nameof(UIDialogManager.CreateDialog), 1, [typeof(string), typeof(Transform)])!;

        var types = GameDialogTypes().ToList();
        Assert.NotEmpty(types);
        var missing = new List<string>();
        foreach (var type in types)
        {
            object? made;
            try { made = create.MakeGenericMethod(type).Invoke(dialogs, [null, null]); }
            catch (TargetInvocationException e) { throw e.InnerException!; }
            if (made == null) missing.Add(type.Name);
            else Assert.IsType(type, made);
        }
        Assert.Empty(missing);
    }
}
