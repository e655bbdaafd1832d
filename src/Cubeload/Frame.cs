namespace Cubeload;

/// One animation frame of a transform node. Only the first frame's translation is used.
public readonly record struct Frame(byte Rotation, Vec3 Translation);
