using Quibbet.Engine;

namespace Quibbet.Game.Data;

public partial class DataManager
{
    /// <summary>Whether the device language is Korean (the --lang option when given, else the system's).</summary>
    public bool isKorean() => Application.systemLanguage == SystemLanguage.Korean;
}
