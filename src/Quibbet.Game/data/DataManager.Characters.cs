namespace Quibbet.Game.Data;

// The chosen character and play mode (neither is stored between launches) and the device language.
public partial class DataManager
{
    public void setGameMode(GAME_MODE mode) => mGameMode = mode;

    public GAME_MODE getGameMode() => mGameMode;

    /// <summary>Stores the character index modulo 5 (-1 gives 4, 5 gives 0) and returns what it stored.</summary>
    public int setShark(int shark)
    {
        mShark = (Shark)((shark + SHARK_COUNT) % SHARK_COUNT);
        return (int)mShark;
    }

    public int setShark(Shark shark) => setShark((int)shark);

    public Shark getShark() => mShark;

    public Shark getSharkIndex() => mShark;
}
