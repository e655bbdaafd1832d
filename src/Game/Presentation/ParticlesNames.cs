namespace Game.Presentation;

/// The game's one-off effects, by their index in the particles controller's templates.
public enum ParticlesNames
{
    Bomb = 0,
    Explosion = 1,
    WaterSplash = 2,
}
