using System.Numerics;
using Raylib_cs;
using Camera = Sideways.Engine.Rendering.Camera;

namespace Sideways.Desktop.Rendering;

/// <summary>One camera's view for a frame: where it is in the game's frame, its pixel rectangle and raylib's matrices.</summary>
internal readonly struct CameraView
{
    private readonly float tanHalfV;
    private readonly float tanHalfH;

    public CameraView(Vector3 position, Quaternion rotation, float fovDegrees, float near, float far, (int X, int Y, int W, int H) pixels, int targetHeight)
    {
        Position = position;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        FieldOfView = Math.Clamp(float.IsFinite(fovDegrees) ? fovDegrees : 60f, 1f, 179f);
        Near = MathF.Max(0.01f, float.IsFinite(near) ? near : 0.3f);
        Far = MathF.Max(Near + 0.1f, float.IsFinite(far) ? far : 1000f);
        PixelRect = (pixels.X, pixels.Y, Math.Max(1, pixels.W), Math.Max(1, pixels.H));
        TargetHeight = Math.Max(1, targetHeight);
        Aspect = PixelRect.W / (float)PixelRect.H;
        tanHalfV = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        tanHalfH = tanHalfV * Aspect;
    }

    public Vector3 Position { get; }

    public Vector3 Forward { get; }

    public Vector3 Right { get; }

    public Vector3 Up { get; }

    public float FieldOfView { get; }

    public float Near { get; }

    public float Far { get; }

    public float Aspect { get; }

    /// <summary>Left, top, width, height in pixels of the target (y down).</summary>
    public (int X, int Y, int W, int H) PixelRect { get; }

    public int TargetHeight { get; }

    /// <summary>
    /// What a distance from this camera counts as for far forms: their far distances hold in a view 540 pixels
    /// tall with a 60° field of view (1280×720 at three quarters), and a view that shows things bigger (taller,
    /// narrower) switches them further out, one that shows them smaller nearer.
    /// </summary>
    public float FarScale => Sideways.Engine.Rendering.MeshRenderer.FarReferenceFocalPixels * tanHalfV / (PixelRect.H * 0.5f);

    /// <summary>Where the horizon crosses the middle of the view, in pixels from the view's top (for the sky).</summary>
    public float HorizonY
    {
        get
        {
            var pitchUp = MathF.Asin(Math.Clamp(Forward.Y, -1f, 1f));
            var y = 0.5f * PixelRect.H * (1f + (MathF.Tan(pitchUp) / tanHalfV));
            return Math.Clamp(y, -PixelRect.H, 2f * PixelRect.H);
        }
    }

    public Matrix4x4 Projection => Raymath.MatrixPerspective(FieldOfView * MathF.PI / 180f, Aspect, Near, Far);

    public Matrix4x4 ViewMatrix => Raymath.MatrixLookAt(Coordinates.ToGl(Position), Coordinates.ToGl(Position + Forward), Coordinates.ToGl(Up));

    public Camera3D RaylibCamera => new(Coordinates.ToGl(Position), Coordinates.ToGl(Position + Forward), Coordinates.ToGl(Up), FieldOfView, CameraProjection.Perspective);

    public static CameraView Of(Camera c, int width, int height)
    {
        // Viewport fractions count from the bottom-left, like the engine the game was written for.
        var vx = Math.Clamp(c.ViewportX, 0f, 1f);
        var vy = Math.Clamp(c.ViewportY, 0f, 1f);
        var vw = Math.Clamp(c.ViewportWidth, 0f, 1f - vx);
        var vh = Math.Clamp(c.ViewportHeight, 0f, 1f - vy);
        var rect = ((int)(vx * width), (int)((1f - vy - vh) * height), (int)MathF.Round(vw * width), (int)MathF.Round(vh * height));
        return new CameraView(c.Transform.RenderPosition, c.Transform.RenderRotation, c.FieldOfView, c.NearClip, c.FarClip, rect, height);
    }

    /// <summary>Whether a sphere in the game's frame may be seen (inside the view's frustum, near and far planes).</summary>
    public bool SphereVisible(Vector3 center, float radius)
    {
        var d = center - Position;
        var z = Vector3.Dot(d, Forward);
        if (z < Near - radius || z > Far + radius)
        {
            return false;
        }

        var x = MathF.Abs(Vector3.Dot(d, Right));
        var y = MathF.Abs(Vector3.Dot(d, Up));
        // Distance past a side plane, measured along its normal.
        return (x - (z * tanHalfH)) / MathF.Sqrt(1f + (tanHalfH * tanHalfH)) <= radius
            && (y - (z * tanHalfV)) / MathF.Sqrt(1f + (tanHalfV * tanHalfV)) <= radius;
    }
}
