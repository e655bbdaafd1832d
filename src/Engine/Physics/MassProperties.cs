using Jitter2.LinearMath;

namespace Engine;

/// Volume, centre and inertia of one solid shape in a body's frame, at unit density. The body's
/// mass is spread over the volume of its solid colliders.
internal readonly struct MassProperties
{
    public readonly float volume;
    public readonly Vector3 center;
    /// Inertia about <see cref="center"/>, as the upper-left 3 × 3 block.
    public readonly Matrix4x4 tensor;

    private MassProperties(float volume, Vector3 center, Matrix4x4 tensor) => (this.volume, this.center, this.tensor) = (volume, center, tensor);

    public static MassProperties Zero => new(0f, Vector3.Zero, default);

    public static MassProperties Of(ShapeBuild b, Vector3 at, Quaternion turn)
    {
        float m;
        JSymmetricMatrix origin;
        JVector c;
        try
        {
            b.Shape.CalculateMassInertia(out origin, out c, out m);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            return Zero;
        }
        if (!(m > 0f) || !float.IsFinite(m)) return Zero;
        var cv = c.ToV();
        // The library gives inertia about the shape's origin; move it to the shape's own centre.
        var aboutCenter = ToMatrix(origin) - Steiner(m, cv);
        var rotation = Quaternion.Normalize(turn * b.Rotation);
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        var turned = Matrix4x4.Transpose(r) * aboutCenter * r;
        var center = at + Vector3.Transform(b.Offset, turn) + Vector3.Transform(cv, rotation);
        return new MassProperties(m, center, turned);
    }

    /// This shape's inertia about another point of the body.
    public MassProperties About(Vector3 point) => new(volume, point, tensor + Steiner(volume, center - point));

    public MassProperties Add(MassProperties o) => new(volume + o.volume, center, tensor + o.tensor);

    /// The summed tensor for a body of <paramref name="mass"/> over <paramref name="totalVolume"/>;
    /// a body without solid volume gets the inertia of a unit cube.
    public JSymmetricMatrix ScaledTensor(float mass, double totalVolume)
    {
        var t = totalVolume > 1e-12 ? tensor * (float)(mass / totalVolume) : default;
        var j = new JSymmetricMatrix(t.M11, t.M12, t.M13, t.M22, t.M23, t.M33);
        if (!(j.Determinant() > 1e-20f) || !float.IsFinite(j.Determinant()))
            j = JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f);
        return j;
    }

    private static Matrix4x4 ToMatrix(JSymmetricMatrix s) => new(
        s.M11, s.M12, s.M13, 0f,
        s.M12, s.M22, s.M23, 0f,
        s.M13, s.M23, s.M33, 0f,
        0f, 0f, 0f, 0f);

    /// Parallel-axis term: what a mass at offset d adds to the inertia about the origin.
    private static Matrix4x4 Steiner(float m, Vector3 d)
    {
        float dd = d.LengthSquared();
        return new Matrix4x4(
            m * (dd - d.X * d.X), -m * d.X * d.Y, -m * d.X * d.Z, 0f,
            -m * d.Y * d.X, m * (dd - d.Y * d.Y), -m * d.Y * d.Z, 0f,
            -m * d.Z * d.X, -m * d.Z * d.Y, m * (dd - d.Z * d.Z), 0f,
            0f, 0f, 0f, 0f);
    }
}
