namespace Engine;

/// The matrices of the renderer, in System.Numerics' row-vector convention (v * M). Views look
/// along +Z with +Y up (the engine's left-handed world); projections map to OpenGL's clip space
/// (x, y, z each −w … w).
public static class RenderMath
{
    /// From world space into the space of a camera at <paramref name="position"/> with <paramref name="rotation"/> (scale ignored).
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// Perspective with a vertical field of view in degrees.
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// Orthographic over the box [minX, maxX] × [minY, maxY] × [minZ, maxZ] of view space.
    public static Matrix4x4 Orthographic(float minX, float maxX, float minY, float maxY, float minZ, float maxZ) =>
        new(
            2f / (maxX - minX), 0f, 0f, 0f,
            0f, 2f / (maxY - minY), 0f, 0f,
            0f, 0f, 2f / (maxZ - minZ), 0f,
            -(maxX + minX) / (maxX - minX), -(maxY + minY) / (maxY - minY), -(maxZ + minZ) / (maxZ - minZ), 1f);

    /// The world box around a local box carried by <paramref name="m"/>.
    public static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var world = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = c, extents = world };
    }
}

/// The six planes of a view volume; a point p is inside when dot(n, p) + d ≥ 0 for all of them.
public struct Frustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = c4 + c1, _right = c4 - c1,
            _bottom = c4 + c2, _top = c4 - c2,
            _near = c4 + c3, _far = c4 - c3,
        };
    }

    /// False only when the box lies wholly outside one plane.
    public readonly bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    /// As <see cref="Intersects"/> without the near and far planes (for shadow casters that lie towards the light).
    public readonly bool IntersectsSides(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b);

    private static bool Inside(in Vector4 p, in Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
        return p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + r >= 0f;
    }
}
