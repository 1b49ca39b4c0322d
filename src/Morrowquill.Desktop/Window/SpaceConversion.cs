using System.Numerics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// From the game's axes to the drawing library's. The game is left-handed (forward +z, right
/// +x, y up); the drawing library is right-handed (a camera looks along -z). Mirroring z maps
/// one onto the other: a point (x, y, z) is drawn at (x, y, -z), and a transform M at S·M·S
/// with S = diag(1, 1, -1), which keeps every triangle's winding. Matrices here are
/// System.Numerics row-vector matrices; <see cref="ToNative"/> turns one into the library's
/// column-major layout.
/// </summary>
public static class SpaceConversion
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 game) => new(game.X, game.Y, -game.Z);

    public static Matrix4x4 Transform(Matrix4x4 game) => Mirror * game * Mirror;

    /// <summary>The library's view matrix for a camera of the game.</summary>
    public static Matrix4x4 View(Camera camera) => Mirror * camera.ViewMatrix * Mirror;

    /// <summary>
    /// The OpenGL projection for the game camera's vertical field of view, with the aspect of
    /// the virtual screen, so the drawn picture matches the camera's own screen math.
    /// </summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * 0.5f * MathUtil.DegToRad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>The library keeps matrices column-major: the transpose of a row-vector matrix.</summary>
    public static Matrix4x4 ToNative(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>
    /// Where a world point of the game lands on the virtual screen through the drawing path
    /// (view, projection, viewport); the tests hold it against the camera's own screen math.
    /// </summary>
    public static Vector2? ProjectToVirtual(Camera camera, Vector3 world, Vector2 virtualSize)
    {
        var view = View(camera);
        var projection = Projection(camera.fieldOfView, virtualSize.X / virtualSize.Y, camera.nearClipPlane, camera.farClipPlane);
        var clip = Vector4.Transform(new Vector4(Point(world), 1f), view * projection);
        if (clip.W <= 1e-6f)
            return null;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2((ndc.X + 1f) * 0.5f * virtualSize.X, (1f - ndc.Y) * 0.5f * virtualSize.Y);
    }
}
