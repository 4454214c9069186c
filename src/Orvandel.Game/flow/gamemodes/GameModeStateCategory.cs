namespace ZorvCore;

/// <summary>
/// What kind of game mode a state is. A state may belong to several categories; the category state containers
/// switch their components on and off by them.
/// </summary>
public enum GameModeStateCategory
{
    StartUp = 0,
    FortressEnvSim = 1,
    Transition = 2,
    NonCombat = 3,
    Combat = 4,
    Kingdoms = 5,
    ShutDown = 6,
}
