namespace Persistence;

/// What the settings panel needs of the game's sound manager, which lives in a layer above this one:
/// the sound manager records itself here when it takes up service.
public interface IGameSound
{
    /// Plays the button click (at volume 1) unless sound effects are off.
    void PlayButton();

    /// Mutes the music when <paramref name="toggle"/> is false, unmutes it when true; never stops it.
    void SetBgSoundSetting(bool toggle);
}

public static class GameSound
{
    /// The serving sound manager, or null when there is none (or it was destroyed).
    public static IGameSound? Current
    {
        get => _current is Engine.EngineObject eo && !Engine.EngineObject.Alive(eo) ? null : _current;
        set => _current = value;
    }

    private static IGameSound? _current;
}
