using System.Numerics;
using EColor = Pileup.Engine.Rendering.Color;

namespace Pileup.Desktop;

/// <summary>
/// Conversions from engine space (left-handed: Y up, +Z forward, +X right) to OpenGL space (right-handed),
/// by mirroring Z: points and normals get their z negated, triangles their winding reversed, and a model
/// matrix M becomes S·M·S with S = diag(1, 1, -1). A camera looking down engine +Z then looks down GL -Z
/// with +X still on the right, so the picture is not mirrored.
/// </summary>
internal static class GlSpace
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>S·M·S of an engine world matrix (System.Numerics row-vector form), still in row-vector form.</summary>
    public static Matrix4x4 MirrorRowMatrix(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -r.M13;
        r.M23 = -r.M23;
        r.M43 = -r.M43;
        r.M31 = -r.M31;
        r.M32 = -r.M32;
        r.M34 = -r.M34;
        return r;
    }

    /// <summary>An engine world matrix as the column-vector matrix raylib expects, mirrored into GL space.</summary>
    public static Matrix4x4 Model(in Matrix4x4 engineWorld) => Matrix4x4.Transpose(MirrorRowMatrix(engineWorld));

    public static Raylib_cs.Color ToRl(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
}
