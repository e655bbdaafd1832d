namespace Game.Levels;

/// The collision layers of a level. Pieces and scenery are on the default layer; the building's
/// own collider and the car have theirs, so that the final explosion can let the pieces fall
/// through what is left of the building while the car still meets it.
public static class Layers
{
    public const int Default = 0;
    public const int Building = 8;
    public const int Car = 9;
}
