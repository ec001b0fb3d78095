using Quibbet.Engine;

namespace Quibbet.Game.Data;

/// <summary>What both singleton bases do when their accessor finds no instance.</summary>
internal static class SingletonObjects
{
    /// <summary>The first <typeparamref name="T"/> in the loaded scenes, else a new one on an object of its own named <paramref name="name"/>.</summary>
    public static T FindOrCreate<T>(string name, out bool created) where T : Behaviour, new()
    {
        var found = SceneObject.FindObjectOfType<T>();
        created = found == null;
        if (found != null) return found;
        return new SceneObject(name).AddComponent<T>();
    }
}
