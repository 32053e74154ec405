using System.Numerics;
using Sawdust.Engine;

namespace Sawdust.Desktop.Rendering;

/// <summary>
/// From the engine's left-handed world (X right, Y up, Z forward) to OpenGL's right-handed one: mirror Z.
/// Matrices here use System.Numerics' row-vector convention; <see cref="ToGl"/> gives the column form Raylib takes.
/// </summary>
public static class RenderMath
{
    /// <summary>A point of the engine world in render space.</summary>
    public static Vector3 ToRender(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>
    /// S * M * S with S = diag(1, 1, -1): the pose of an engine object in render space, applied to render-space
    /// mesh vertices (meshes are mirrored when uploaded). Keeps the determinant, so winding and culling stay right.
    /// </summary>
    public static Matrix4x4 ToRender(in Matrix4x4 m) => new(
        m.M11, m.M12, -m.M13, m.M14,
        m.M21, m.M22, -m.M23, m.M24,
        -m.M31, -m.M32, m.M33, -m.M34,
        m.M41, m.M42, -m.M43, m.M44);

    /// <summary>The column-vector matrix Raylib and GLSL expect.</summary>
    public static Matrix4x4 ToGl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>View matrix (render space) of an engine camera pose; the engine camera looks along its +Z, GL's along -Z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = ToRender(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));
        return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
    }

    /// <summary>OpenGL perspective (depth to [-1, 1]) in row-vector form; fov is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic box in row-vector form.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, 0,
        0, 2f / (top - bottom), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>A right-handed look-at view in render space.</summary>
    public static Matrix4x4 LookAt(Vector3 eye, Vector3 target, Vector3 up)
    {
        var z = Vector3.Normalize(eye - target);
        var xr = Vector3.Cross(up, z);
        if (xr.LengthSquared() < 1e-8f) xr = Vector3.Cross(Vector3.UnitZ, z);
        var x = Vector3.Normalize(xr);
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(
            x.X, y.X, z.X, 0,
            x.Y, y.Y, z.Y, 0,
            x.Z, y.Z, z.Z, 0,
            -Vector3.Dot(x, eye), -Vector3.Dot(y, eye), -Vector3.Dot(z, eye), 1);
    }

    /// <summary>Clip-space position of a render-space point.</summary>
    public static Vector4 Project(Vector3 renderPoint, in Matrix4x4 viewProjection) => Vector4.Transform(new Vector4(renderPoint, 1f), viewProjection);
}

/// <summary>The six planes of a view-projection matrix, for sphere culling.</summary>
public struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum From(in Matrix4x4 vp)
    {
        // Rows of the column-vector matrix are the columns of the row-vector one.
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        return new Frustum
        {
            _l = Norm(c4 + c1), _r = Norm(c4 - c1),
            _b = Norm(c4 + c2), _t = Norm(c4 - c2),
            _n = Norm(c4 + c3), _f = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    private static float D(in Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    public readonly bool Intersects(Vector3 centre, float radius) =>
        D(_l, centre) >= -radius && D(_r, centre) >= -radius && D(_b, centre) >= -radius &&
        D(_t, centre) >= -radius && D(_n, centre) >= -radius && D(_f, centre) >= -radius;
}
