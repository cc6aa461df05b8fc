using Num = System.Numerics;

namespace Vornak.Engine.Raylib;

/// <summary>
/// The one place where engine space (left-handed: +X right, +Y up, +Z forward) meets OpenGL's eye space
/// (right-handed, looking down -Z). World and model coordinates are never converted: the view matrix alone
/// mirrors Z, so a camera with identity rotation looks along engine +Z, and engine +X is on the right of the
/// screen. The mirror flips triangle winding, so engine front faces (clockwise) are OpenGL back faces: the
/// renderer culls OpenGL's front faces.
/// </summary>
public static class GlSpace
{
    /// <summary>Mirrors Z: engine camera space to OpenGL eye space.</summary>
    public static readonly Engine.Matrix4x4 FlipZ = new() { m00 = 1, m11 = 1, m22 = -1, m33 = 1 };

    /// <summary>World to OpenGL eye space for a camera pose.</summary>
    public static Engine.Matrix4x4 View(Vector3 position, Quaternion rotation)
        => FlipZ * Engine.Matrix4x4.TRS(position, rotation, Vector3.One).Inverse();

    /// <summary>OpenGL perspective projection (eye looks down -Z, depth -1..1).</summary>
    public static Engine.Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * Mathf.Deg2Rad);
        return new Engine.Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (far + near) / (near - far),
            m23 = 2f * far * near / (near - far),
            m32 = -1f,
        };
    }

    /// <summary>OpenGL orthographic projection with half height <paramref name="size"/>.</summary>
    public static Engine.Matrix4x4 Orthographic(float size, float aspect, float near, float far) => new()
    {
        m00 = 1f / (size * aspect),
        m11 = 1f / size,
        m22 = -2f / (far - near),
        m23 = -(far + near) / (far - near),
        m33 = 1f,
    };

    public static Engine.Matrix4x4 Projection(Camera camera, float aspect)
        => camera.Orthographic
            ? Orthographic(camera.OrthographicSize, aspect, camera.NearClipPlane, camera.FarClipPlane)
            : Perspective(camera.FieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane);

    /// <summary>Engine world straight to OpenGL clip space.</summary>
    public static Engine.Matrix4x4 ViewProjection(Camera camera, float aspect)
        => Projection(camera, aspect) * View(camera.Transform.Position, camera.Transform.Rotation);

    /// <summary>Clip space of a world point through a view-projection.</summary>
    public static Vector4 ToClip(in Engine.Matrix4x4 m, Vector3 p) => new(
        m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03,
        m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13,
        m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23,
        m.m30 * p.x + m.m31 * p.y + m.m32 * p.z + m.m33);

    /// <summary>
    /// The layout Raylib-cs hands to rlgl: element row R, column C at MRC (so M14 is the x translation);
    /// rlgl then sends it column-major to the GPU.
    /// </summary>
    public static Num.Matrix4x4 ToRl(in Engine.Matrix4x4 m) => m.ToNumerics();

    /// <summary>Writes a matrix column-major (as GLSL mat4 attributes read it) into 16 floats.</summary>
    public static void WriteColumnMajor(in Engine.Matrix4x4 m, Span<float> dst)
    {
        dst[0] = m.m00; dst[1] = m.m10; dst[2] = m.m20; dst[3] = m.m30;
        dst[4] = m.m01; dst[5] = m.m11; dst[6] = m.m21; dst[7] = m.m31;
        dst[8] = m.m02; dst[9] = m.m12; dst[10] = m.m22; dst[11] = m.m32;
        dst[12] = m.m03; dst[13] = m.m13; dst[14] = m.m23; dst[15] = m.m33;
    }
}
