using Quibbet.Engine;

namespace Quibbet.Game.Data;

// Building the player's shark from the chosen character's template.
public partial class DataManager
{
    /// <summary>"Prefab/SharkPlayer" plus the character's suffix; the first character and unknown values use the plain name.</summary>
    public static string GetSharkTemplatePath(Shark shark) => shark switch
    {
        Shark.SHARK_FATHER => "Prefab/SharkPlayer_father",
        Shark.SHARK_MOTHER => "Prefab/SharkPlayer_mother",
        Shark.SHARK_GRANDFA => "Prefab/SharkPlayer_grandfa",
        Shark.SHARK_GRANDMO => "Prefab/SharkPlayer_grandmo",
        _ => "Prefab/SharkPlayer",
    };

    /// <summary>Instantiates the character's shark under <paramref name="parent"/>; none when the template is missing.</summary>
    public SharkPlayer? LoadShark(Shark shark, Transform? parent)
    {
        var template = Resources.Load<Template>(GetSharkTemplatePath(shark));
        if (template == null) return null;
        return template.Instantiate(parent).GetComponent<SharkPlayer>();
    }

    public SharkPlayer? LoadShark(int shark, Transform? parent) => LoadShark((Shark)shark, parent);
}
