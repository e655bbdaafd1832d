using Engine;

namespace Game.Presentation;

/// The interface's pictures that ship as PNG files (white shapes that images tint), read once per run.
public static class Sprites
{
    public static Sprite Star() => Load("sprites/Star.png");

    public static Sprite Lock() => Load("sprites/Lock.png");

    private static readonly Dictionary<string, Sprite> Loaded = new();

    private static Sprite Load(string path)
    {
        if (Loaded.TryGetValue(path, out var sprite) && EngineObject.Alive(sprite)) return sprite;
        return Loaded[path] = Sprite.Load(path);
    }
}
