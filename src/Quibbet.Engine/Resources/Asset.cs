namespace Quibbet.Engine;

/// <summary>A loaded resource, named by the path it was loaded from ("Img/text_top").</summary>
public abstract class Asset
{
    public string path { get; }
    /// <summary>The file name without folder or extension ("text_top").</summary>
    public string name { get; }

    protected Asset(string path)
    {
        this.path = path;
        int slash = path.LastIndexOf('/');
        name = slash >= 0 ? path[(slash + 1)..] : path;
    }

    public override string ToString() => $"{GetType().Name}({path})";
}
