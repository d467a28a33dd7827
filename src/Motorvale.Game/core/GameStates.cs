namespace Motorvale.Game.Core;

/// <summary>The screen the game is in (<see cref="VyxGameConstants.gameState"/>).</summary>
public enum GameStates
{
    INTRO = 0,
    CHAPTER_SELECT = 1,
    PEDAGON_SELECT = 2,
    LEVEL_SELECT = 3,
    PEDAGON_PAGE = 4,
    STORE = 5,
    GARAGE = 6,
    GAME_PLAY = 7,
    GAME_PAUSE = 8,
    GAME_WIN = 9,
    GAME_LOSE = 10,
    GAME_STATE_NONE = 11,
}
