namespace Game.Scenes;

/// A scene that shows one part of the game on its own: its name on the command line, the title its
/// picture carries, and the builder that makes it in the current world (the one its tests use).
public sealed record ComponentScene(string Name, string Title, Action Build);
