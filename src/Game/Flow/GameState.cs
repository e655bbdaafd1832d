namespace Game.Flow;

/// The level's state; numbered as scene wiring and saved data expect.
public enum GameState
{
    Idle = 0,
    Running = 1,
    FinalMomentum = 2,
    Win = 3,
    Fail = 4,
}
