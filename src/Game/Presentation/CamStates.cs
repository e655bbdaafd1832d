namespace Game.Presentation;

/// The camera rig's shots; each name is also the name of the rig's animation state.
public enum CamStates
{
    start = 0,
    gameplay = 1,
    gameplay2 = 2,
    endPoint = 3,
    finalMomentum = 4,
    win = 5,
}
