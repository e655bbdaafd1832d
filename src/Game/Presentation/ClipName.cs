namespace Game.Presentation;

/// The game's effect clips, by their index in the sound manager's clip list.
public enum ClipName
{
    Button = 0,
    Rope = 1,
    Break = 2,
    Star = 3,
}
