/*
 * The playable modes; GameModeManager saves them by member name.
 */
namespace Concentra.Flow;

public enum GameMode
{
    NormalMode = 0,
    OneRingMode = 1,
    DiamondMode = 2,
}
