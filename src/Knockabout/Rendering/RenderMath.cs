using System.Numerics;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// Projection matrices for the left-handed world (+X right, +Y up, +Z ahead), in System.Numerics
/// row-vector layout (point × matrix) and OpenGL's clip depth of −1 (near) to 1 (far). Nothing is
/// mirrored: +X in view space is the right of the screen.
/// </summary>
internal static class RenderMath
{
    /// <summary>Perspective projection; <paramref name="fovYDegrees"/> is the vertical field of view.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Orthographic projection of the light-space box [left, right] × [bottom, top] × [near, far].</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, 0,
        0, 2f / (top - bottom), 0, 0,
        0, 0, 2f / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>World to the frame of an object at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 ViewFrom(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>The point's normalised device coordinates through a view-projection matrix.</summary>
    public static Vector3 ToNdc(Vector3 world, Matrix4x4 viewProjection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>
    /// Fits the light's orthographic box. <paramref name="viewMin"/> and <paramref name="viewMax"/> bound
    /// (in light space) the part of the view that should get shadows; <paramref name="sceneMin"/> and
    /// <paramref name="sceneMax"/> bound every drawn shape. Sideways the box covers the view cut down to
    /// the scene, as a square whose side is rounded up to whole metres and whose centre sits on whole
    /// shadow-map texels, so shadow edges do not crawl while the camera moves; in depth it covers just
    /// the scene, so precision is not spent on empty space.
    /// </summary>
    public static Matrix4x4 FitShadowBox(Vector3 viewMin, Vector3 viewMax, Vector3 sceneMin, Vector3 sceneMax, int mapSize, out float texelWorld)
    {
        float minX = MathF.Max(viewMin.X, sceneMin.X), maxX = MathF.Min(viewMax.X, sceneMax.X);
        float minY = MathF.Max(viewMin.Y, sceneMin.Y), maxY = MathF.Min(viewMax.Y, sceneMax.Y);
        if (maxX <= minX) { minX = viewMin.X; maxX = viewMax.X; }
        if (maxY <= minY) { minY = viewMin.Y; maxY = viewMax.Y; }
        float side = MathF.Ceiling(MathF.Max(MathF.Max(maxX - minX, maxY - minY), 0.5f)) + 1f;
        texelWorld = side / mapSize;
        float cx = MathF.Round((minX + maxX) * 0.5f / texelWorld) * texelWorld;
        float cy = MathF.Round((minY + maxY) * 0.5f / texelWorld) * texelWorld;
        float half = side * 0.5f;
        float near = sceneMin.Z - 0.5f, far = sceneMax.Z + 0.5f;
        return Orthographic(cx - half, cx + half, cy - half, cy + half, near, far);
    }

    /// <summary>The six planes of the view volume (inward unit normals, xyz·p + w ≥ 0 inside) of a row-vector view-projection matrix.</summary>
    public static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c3 + c0; planes[1] = c3 - c0;
        planes[2] = c3 + c1; planes[3] = c3 - c1;
        planes[4] = c3 + c2; planes[5] = c3 - c2;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 1e-12f) planes[i] /= len;
        }
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public static bool SphereInFrustum(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius)
    {
        foreach (var p in planes)
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        return true;
    }
}
