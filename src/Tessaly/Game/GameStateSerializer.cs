namespace Tessaly.Game;

/// <summary>The running game in the preference store, and the flag that resumes it.</summary>
public static class GameStateSerializer
{
    public static bool HasToResumeGameState
    {
        get => Tessaly.Engine.Storage.Prefs.GetInt("LOAD_GAME_STATE") != 0;
        set => Tessaly.Engine.Storage.Prefs.SetInt("LOAD_GAME_STATE", value ? 1 : 0);
    }
}
