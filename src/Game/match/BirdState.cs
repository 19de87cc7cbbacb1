/*
 * Selects the handler Bird.OnStep runs; BIRD_IDLE and BIRD_LOOK_UP run none.
 */
namespace Tallowick.Game.Match;

public enum BirdState
{
    BIRD_IDLE = 0,
    BIRD_SIT = 1,
    BIRD_FLY = 2,
    BIRD_LOOK = 3,
    BIRD_STOP_LOOKING = 4,
    BIRD_BLINK = 5,
    BIRD_LOOK_UP = 6,
}
