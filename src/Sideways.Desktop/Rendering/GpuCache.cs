/*
 * Uploads game meshes and textures to raylib on first request and hands back the same GPU copy
 * until the source's version changes. Both kinds of lookup stamp the entry with the current frame
 * number, which EndFrame advances and compares against when it looks for entries to unload. A
 * changed mesh is unloaded and built again, while a changed texture is overwritten in place where
 * its size and mip levels allow. Callers should ask again for each draw instead of keeping a
 * result, since a later lookup, EndFrame or Dispose may free it.
 */
using Raylib_cs;
using GameMesh = Sideways.Engine.Rendering.Mesh;
using GameTexture = Sideways.Engine.Rendering.Texture2D;

namespace Sideways.Desktop.Rendering;

/// <summary>
/// GPU copies of the game's meshes and textures, keyed by object identity and re-made when their Version moves.
/// Copies nobody drew for a while are unloaded, so scene changes do not leak GPU memory.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    /// <summary>raylib indexes with 16 bits; bigger meshes are cut into parts.</summary>
    public const int MaxVerticesPerPart = 65535;

    /// <summary>
    /// Compared only on every 120th frame, so an entry goes 601 to 720 frames after its last use:
    /// one last used at frame 0 survives the check at 600 and goes at 720.
    /// </summary>
    private const int UnusedFramesBeforeUnload = 600;

    private readonly Dictionary<GameMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameTexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameMesh> staleMeshes = new();
    private readonly List<GameTexture> staleTextures = new();
    private long frame;

    public int MeshCount => meshes.Count;

    public GpuMesh Get(GameMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.LastUsed = frame;
            if (gpu.Version == mesh.Version)
            {
                return gpu;
            }

            gpu.Unload();
        }

        // Replaces the unloaded entry under the same key, so the freed handles can't be found
        // again.
        gpu = new GpuMesh(mesh.Version, Upload(mesh)) { LastUsed = frame };
        meshes[mesh] = gpu;
        return gpu;
    }

    public Texture2D Get(GameTexture texture) => Entry(texture).Texture;

    /// <summary>
    /// The texture on the GPU, and the smallest box of its texels with any alpha (for drawing a picture over only
    /// that part), worked out once per version of its pixels.
    /// </summary>
    public Texture2D Get(GameTexture texture, out (int X, int Y, int Width, int Height) visible)
    {
        var gpu = Entry(texture);
        // Entry has to run first: it clears Visible when the pixels changed, and only then does
        // this scan them again.
        gpu.Visible ??= Sideways.Desktop.Ui.ImageCrop.VisibleTexels(texture.Pixels, texture.Width, texture.Height);
        visible = gpu.Visible.Value;
        return gpu.Texture;
    }

    private GpuTexture Entry(GameTexture texture)
    {
        if (textures.TryGetValue(texture, out var gpu))
        {
            gpu.LastUsed = frame;
            if (gpu.Version != texture.Version)
            {
                Refresh(texture, gpu);
            }

            return gpu;
        }

        gpu = new GpuTexture { Texture = UploadTexture(texture), Version = texture.Version, LastUsed = frame };
        textures[texture] = gpu;
        return gpu;
    }

    /// <summary>Once a frame: counts frames and now and then unloads what was not used.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
        {
            return;
        }

        // Keys are gathered first and removed in a second loop, so the dictionary isn't changed
        // while it is being enumerated; the list is reused between checks.
        staleMeshes.Clear();
        foreach (var (mesh, gpu) in meshes)
        {
            if (frame - gpu.LastUsed > UnusedFramesBeforeUnload)
            {
                staleMeshes.Add(mesh);
            }
        }

        foreach (var m in staleMeshes)
        {
            meshes.Remove(m, out var gpu);
            gpu?.Unload();
        }

        staleTextures.Clear();
        foreach (var (texture, gpu) in textures)
        {
            if (frame - gpu.LastUsed > UnusedFramesBeforeUnload)
            {
                staleTextures.Add(texture);
            }
        }

        foreach (var t in staleTextures)
        {
            textures.Remove(t, out var gpu);
            if (gpu is not null)
            {
                Raylib.UnloadTexture(gpu.Texture);
            }
        }
    }

    /// <summary>
    /// Must run while raylib's window is still open, because unloading needs its GL context.
    /// Clearing both dictionaries makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
        {
            gpu.Unload();
        }

        foreach (var gpu in textures.Values)
        {
            Raylib.UnloadTexture(gpu.Texture);
        }

        meshes.Clear();
        textures.Clear();
    }

    /// <summary>The mesh in raylib's frame (z mirrored), in parts of at most 65535 vertices.</summary>
    private static Mesh[] Upload(GameMesh mesh)
    {
        var tris = mesh.Triangles;
        var verts = mesh.Vertices;
        if (verts.Length == 0 || tris.Length < 3)
        {
            // The empty result is cached like any other, so a mesh without triangles isn't
            // examined again until its version changes.
            return Array.Empty<Mesh>();
        }

        var parts = new List<Mesh>();
        if (verts.Length <= MaxVerticesPerPart)
        {
            // Indices left over after the last whole triangle are dropped: 7 indices give a count
            // of 6. The null subset means vertices keep their own numbering.
            parts.Add(UploadPart(mesh, tris, 0, tris.Length - (tris.Length % 3), null));
            return parts.ToArray();
        }

        // Walk the triangles, starting a new part when the next one would not fit.
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        var start = 0;
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            // Counts the corners this part lacks. A vertex repeated within the triangle counts
            // twice, which can only close a part early, never overfill it. With 65532 vertices
            // used, three fresh ones still fit; with 65533 they don't.
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                if (!remap.ContainsKey(tris[t + k]))
                {
                    fresh++;
                }
            }

            if (used.Count + fresh > MaxVerticesPerPart)
            {
                // The finished part must be uploaded before remap and used are cleared, as
                // UploadPart reads both. The current triangle then opens the next part, and the
                // loop below numbers its corners from 0.
                parts.Add(UploadPart(mesh, tris, start, t - start, (remap, used)));
                remap.Clear();
                used.Clear();
                start = t;
            }

            for (var k = 0; k < 3; k++)
            {
                var v = tris[t + k];
                if (!remap.ContainsKey(v))
                {
                    remap[v] = used.Count;
                    used.Add(v);
                }
            }
        }

        parts.Add(UploadPart(mesh, tris, start, tris.Length - (tris.Length % 3) - start, (remap, used)));
        return parts.ToArray();
    }

    /// <summary>
    /// Remap turns a source vertex index into the part's own, and Used is its inverse, listing
    /// source indices in part order. The range first and count are in indices, not triangles.
    /// </summary>
    private static unsafe Mesh UploadPart(GameMesh src, int[] tris, int first, int count, (Dictionary<int, int> Remap, List<int> Used)? subset)
    {
        var vertexCount = subset?.Used.Count ?? src.Vertices.Length;
        var m = new Mesh(vertexCount, count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<float>();
        var nor = m.NormalsAs<float>();
        var uv = m.TexCoordsAs<float>();
        var col = m.ColorsAs<byte>();
        var idx = m.IndicesAs<ushort>();
        for (var i = 0; i < vertexCount; i++)
        {
            var s = subset is { } sub ? sub.Used[i] : i;
            var p = src.Vertices[s];
            pos[(i * 3) + 0] = p.X;
            pos[(i * 3) + 1] = p.Y;
            pos[(i * 3) + 2] = -p.Z;
            // Normals, UVs and colours may be shorter than the vertex array; missing entries
            // become an up normal, a zero UV and white.
            var n = s < src.Normals.Length ? src.Normals[s] : System.Numerics.Vector3.UnitY;
            nor[(i * 3) + 0] = n.X;
            nor[(i * 3) + 1] = n.Y;
            nor[(i * 3) + 2] = -n.Z;
            var t = s < src.Uvs.Length ? src.Uvs[s] : System.Numerics.Vector2.Zero;
            uv[(i * 2) + 0] = t.X;
            uv[(i * 2) + 1] = t.Y;
            var c = s < src.Colors.Length ? src.Colors[s] : Sideways.Engine.Rendering.Color.White;
            col[(i * 4) + 0] = Coordinates.ToByte(c.R);
            col[(i * 4) + 1] = Coordinates.ToByte(c.G);
            col[(i * 4) + 2] = Coordinates.ToByte(c.B);
            col[(i * 4) + 3] = Coordinates.ToByte(c.A);
        }

        for (var i = 0; i < count; i++)
        {
            var v = tris[first + i];
            // The cast loses nothing, since a part has at most 65535 vertices and so its highest
            // index is 65534.
            idx[i] = (ushort)(subset is { } sub ? sub.Remap[v] : v);
        }

        // Fills in the buffer ids on m, hence the ref; false asks for static buffers. The arrays
        // allocated above stay with the mesh until UnloadMesh frees them.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static unsafe Texture2D UploadTexture(GameTexture t)
    {
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            // The image only borrows the pinned managed pixels for the upload, so it must not be
            // passed to UnloadImage.
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }

        ApplySampling(t, ref tex);
        return tex;
    }

    private static unsafe void Refresh(GameTexture t, GpuTexture gpu)
    {
        // UpdateTexture writes the base level only, so a texture with mipmaps would show old
        // pixels at a distance; it is reloaded instead, as is one whose size changed.
        if (gpu.Texture.Width == t.Width && gpu.Texture.Height == t.Height && gpu.Texture.Mipmaps <= 1)
        {
            fixed (byte* p = t.Pixels)
            {
                Raylib.UpdateTexture(gpu.Texture, p);
            }
        }
        else
        {
            Raylib.UnloadTexture(gpu.Texture);
            gpu.Texture = UploadTexture(t);
        }

        gpu.Version = t.Version;
        gpu.Visible = null;
    }

    /// <summary>
    /// Takes the texture by ref because generating mipmaps updates its Mipmaps count, which Refresh
    /// later relies on.
    /// </summary>
    private static void ApplySampling(GameTexture t, ref Texture2D tex)
    {
        if (t.Smooth && IsPowerOfTwo(t.Width) && IsPowerOfTwo(t.Height) && t.Width > 1)
        {
            // Tiled ground textures shimmer at a distance without mipmaps.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }

        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>
    /// A power of two has a single bit set: 64 &amp; 63 is 0, but 96 &amp; 95 is 64. Zero would
    /// pass that test, so it is excluded first.
    /// </summary>
    private static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    /// <summary>
    /// A class, so that Refresh changes the cached entry itself and not a copy.
    /// </summary>
    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
        /// <summary>
        /// Null until a caller asks for the visible box, and again after each refresh.
        /// </summary>
        public (int X, int Y, int Width, int Height)? Visible;
    }
}

/// <summary>One game mesh on the GPU: its parts and the version it was made from.</summary>
internal sealed class GpuMesh
{
    public GpuMesh(int version, Mesh[] parts)
    {
        Version = version;
        Parts = parts;
    }

    public int Version { get; }

    public Mesh[] Parts { get; }

    public long LastUsed { get; set; }

    /// <summary>
    /// Parts still holds the freed handles afterwards, so call this once and then drop or replace
    /// the entry.
    /// </summary>
    public void Unload()
    {
        foreach (var p in Parts)
        {
            Raylib.UnloadMesh(p);
        }
    }
}
