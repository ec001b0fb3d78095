using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game.Data;

// Loading play objects in the background for the pools.
public partial class DataManager
{
    /// <summary>
    /// A routine that loads the template at <paramref name="path"/> in the background, instantiates it
    /// under <paramref name="parent"/> and hands its <see cref="ObjectBase"/> (or none) to <paramref name="result"/>.
    /// </summary>
    public IEnumerator LoadObjectAsync(string path, Transform? parent, Action<ObjectBase?> result)
    {
        var request = Resources.LoadAsync<Template>(path);
        yield return request;
        if (request.asset is Template template)
        {
            // The parent may have gone with its scene while the load was under way.
            var under = parent != null ? parent : null;
            result(template.Instantiate(under).GetComponent<ObjectBase>());
        }
        else result(null);
    }
}
