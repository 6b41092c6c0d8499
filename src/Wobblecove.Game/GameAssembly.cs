namespace Wobblecove.Game;

/// <summary>Marks the game's assembly; the behaviours arrive subsystem by subsystem.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
