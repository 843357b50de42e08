/*
 * Turns a part's meshes into a small picture without using the renderer. Render gathers the
 * triangles in view space, fits their bounds to the picture, shades each one flat and passes it to
 * Fill, which writes the pixels that win the depth test. The projection is parallel, so depth only
 * decides what hides what and never changes a part's size.
 */
using System.Numerics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.Garage;

/// <summary>
/// Pictures of part variants for the option buttons, drawn from the variants' own meshes by a tiny
/// software rasteriser (flat shading, depth buffer), so each button shows the part it fits.
/// </summary>
internal static class OptionThumbnails
{
    public const int Width = 132;
    public const int Height = 82;

    /// <summary>
    /// Compared with normals in view space, so the light stays fixed relative to the viewer
    /// whatever yaw or pitch is asked for.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, 0.8f, 0.45f));

    /// <summary>
    /// Draws <paramref name="variant"/> seen from the given yaw and pitch, painted parts in <paramref name="primer"/>
    /// (the car's paint changes, the picture does not); null when it has nothing to draw.
    /// </summary>
    public static Texture2D? Render(GameObject variant, float yawDegrees, float pitchDegrees, Color background, Material? paint = null, Color primer = default)
    {
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C, Color Colour)>();
        var view = Matrix4x4.CreateRotationY(-yawDegrees * Euler.Deg2Rad) * Matrix4x4.CreateRotationX(-pitchDegrees * Euler.Deg2Rad);
        Matrix4x4.Invert(variant.Transform.WorldMatrix, out var toVariant);
        var renderers = new List<MeshRenderer>();
        // Inactive children count too, so a variant that is switched off on the car still gets its
        // picture.
        variant.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            var mesh = r.Mesh;
            if (mesh is null || mesh.Triangles.Length < 3)
            {
                continue;
            }

            // Row-vector order: mesh to world, world to the variant's own space, then the view.
            // Where the car stands or faces therefore does not affect the picture.
            var m = r.Transform.WorldMatrix * toVariant * view;
            var tint = r.Material is null ? Color.White : r.Material == paint ? primer : r.Material.MainColor;
            for (var t = 0; t + 2 < mesh.Triangles.Length; t += 3)
            {
                int i0 = mesh.Triangles[t], i1 = mesh.Triangles[t + 1], i2 = mesh.Triangles[t + 2];
                // The first corner's colour stands for the whole triangle, or white where the mesh
                // has no colour for it.
                var vc = mesh.Colors.Length > i0 ? mesh.Colors[i0] : Color.White;
                tris.Add((Vector3.Transform(mesh.Vertices[i0], m), Vector3.Transform(mesh.Vertices[i1], m), Vector3.Transform(mesh.Vertices[i2], m),
                    new Color(vc.R * tint.R, vc.G * tint.G, vc.B * tint.B)));
            }
        }

        if (tris.Count == 0)
        {
            return null;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (a, b, c, _) in tris)
        {
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }

        var span = max - min;
        // The tighter axis sets one scale for both, keeping proportions and a margin of at least 5
        // pixels. A 2 by 1 part gets min(122 / 2, 72 / 1) = 61, so it covers 122 by 61 pixels at
        // offset (5, 10.5). The 1e-4 floor avoids dividing by zero for a flat part.
        var scale = MathF.Min((Width - 10) / MathF.Max(span.X, 1e-4f), (Height - 10) / MathF.Max(span.Y, 1e-4f));
        var offset = new Vector2((Width - (span.X * scale)) / 2f, (Height - (span.Y * scale)) / 2f);
        var depth = new float[Width * Height];
        Array.Fill(depth, float.MaxValue);
        var tex = new Texture2D(Width, Height, "thumbnail " + variant.Name) { Repeat = false };
        tex.Fill(background);
        foreach (var (a, b, c, colour) in tris)
        {
            var n = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction to normalise and would give NaN shading.
            if (n.LengthSquared() < 1e-12f)
            {
                continue;
            }

            // The view looks along +z, so faces towards the viewer have normals with negative z.
            n = Vector3.Normalize(n);
            // The absolute value lights both sides alike, so winding does not matter; the result
            // runs from 0.35 to 1 before the 1.25 gain.
            var light = 0.35f + (0.65f * MathF.Abs(Vector3.Dot(n, LightDirection)));
            var shaded = new Color(Math.Clamp(colour.R * light * 1.25f, 0, 1), Math.Clamp(colour.G * light * 1.25f, 0, 1), Math.Clamp(colour.B * light * 1.25f, 0, 1));
            Fill(tex, depth, Screen(a), Screen(b), Screen(c), shaded);
        }

        tex.Apply();
        return tex;

        // Y is flipped: the part's highest point lands on the smallest row.
        Vector3 Screen(Vector3 p) => new(offset.X + ((p.X - min.X) * scale), offset.Y + ((max.Y - p.Y) * scale), p.Z);
    }

    private static void Fill(Texture2D tex, float[] depth, Vector3 a, Vector3 b, Vector3 c, Color colour)
    {
        // Twice the signed area. Dividing by it below makes the weights positive inside the
        // triangle for either winding.
        var area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0);
                // Weights of a, b and c at the pixel's centre. For a (0,0), b (4,0), c (0,4) and
                // pixel (1,0), the area is 16 and the weights are 0.5, 0.375 and 0.125; a negative
                // one means outside.
                var w0 = Edge(b, c, p) / area;
                var w1 = Edge(c, a, p) / area;
                var w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }

                var z = (w0 * a.Z) + (w1 * b.Z) + (w2 * c.Z);
                var i = (y * Width) + x;
                // Smaller z is nearer; on a tie the triangle drawn first stays.
                if (z >= depth[i])
                {
                    continue;
                }

                depth[i] = z;
                tex.SetPixel(x, y, colour);
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
}
