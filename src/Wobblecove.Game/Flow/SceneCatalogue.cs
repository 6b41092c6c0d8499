namespace Wobblecove.Game.Flow;

/// <summary>
/// The play scenes by catalogue index (one less than the number that begins the name) and the loading
/// screen's name. The names are also the names of the per-scene state files: they never change.
/// </summary>
public static class SceneCatalogue
{
    /// <summary>The loading screen's scene.</summary>
    public const string LoadingSceneName = "LoadingScene";

    private static readonly string[] s_playScenes =
    [
        "1.MainScene",
        "2.CruiseFrontDeckScene",
        "3.BarScene",
        "4.PlayLandScene",
        "5.RestaurantScene",
        "6.CruiseBackDeckScene",
        "7.LobbyScene",
        "8.BedroomScene",
        "9.ControlRoomScene",
    ];

    /// <summary>The nine play scenes, by catalogue index 0 to 8.</summary>
    public static IReadOnlyList<string> PlayScenes => s_playScenes;

    /// <summary>Whether <paramref name="index"/> names a play scene.</summary>
    public static bool IsPlayScene(int index) => index >= 0 && index < s_playScenes.Length;
}

/// <summary>The positions of the scene list on which the menus and mini-games rely.</summary>
public static class BuildIndex
{
    /// <summary>The main menu; the selection screen's back key loads it.</summary>
    public const int MainMenu = 0;

    /// <summary>The selection screen; the main menu loads it once its loading bus arrives.</summary>
    public const int SelectionScreen = 1;

    /// <summary>Where both timed mini-games and the claw machine return.</summary>
    public const int MiniGameReturn = 3;
}
