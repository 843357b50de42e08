using System.Numerics;
using Raylib_cs;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Camera = Sideways.Engine.Rendering.Camera;
using GameColor = Sideways.Engine.Rendering.Color;
using BlendMode = Raylib_cs.BlendMode;
using GameBlend = Sideways.Engine.Rendering.BlendMode;
using Material = Raylib_cs.Material;
using Texture2D = Raylib_cs.Texture2D;

namespace Sideways.Desktop.Rendering;

/// <summary>
/// Draws the scene graph for the active camera: sky, shadow map (when the quality allows), opaque meshes front
/// to back, skid marks, transparent meshes back to front, billboards and particles, with the colour correction
/// folded into them when the camera asks for it. Everything it needs per frame is allocated once and reused.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int ShadowSlot = 10;

    // Measured on llvmpipe: from 8 000 to 25 000 all give about the same; none at all is a quarter slower.
    internal const int FlushVertices = 12000;

    private readonly GpuCache cache = new();
    private readonly MeshDrawer drawer = new();
    private readonly ParticleSimulation particles = new();
    private readonly Dictionary<SkidMarks, SkidMarkBuffer> skidBuffers = new(ReferenceEqualityComparer.Instance);
    private readonly Vector4[] pointPositions = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[Shaders.MaxPointLights];
    private readonly Light?[] nearestLamps = new Light?[Shaders.MaxPointLights];
    private readonly Vector4[] lampReach = new Vector4[Shaders.MaxPointLights];
    private readonly Vector4[] drawPositions = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] drawColors = new Vector3[Shaders.MaxPointLights];
    // Each mesh-and-material pair met so far, numbered; per number, the first item of its group in this frame.
    private readonly Dictionary<(Sideways.Engine.Rendering.Mesh, Sideways.Engine.Rendering.Material?), int> groupKeys = new();
    private (int Frame, int Head)[] groupHeads = new (int, int)[256];
    private int groupFrame;
    private int keyGeneration;
    private Matrix4x4[] instanceModels = new Matrix4x4[64];
    private int lampCount;
    private int flushedAt;
    private DrawItem[] opaque = new DrawItem[256];
    private Group[] groups = new Group[256];
    private DrawItem[] transparent = new DrawItem[64];
    // Each list's second array, which its sort moves the items into.
    private DrawItem[] opaqueSpare = new DrawItem[256];
    private DrawItem[] transparentSpare = new DrawItem[64];
    private int[] order = new int[256];
    private Walked[] walked = new Walked[256];
    // Each list's sort keys: distance for the opaque one (front to back), minus distance for the other.
    private float[] opaqueKeys = new float[256];
    private float[] transparentKeys = new float[64];
    private int opaqueCount;
    private int transparentCount;
    // The lit programs by what is compiled in: index 8 × untextured + 4 × shadows + 2 × instanced + lamps,
    // and at 16–23 the textured ones with the cutout's discard.
    private readonly LitProgram?[] programs = new LitProgram?[24];
    private int programSet;
    private bool canInstance;
    private bool canCutout;
    private Shader depthShader;
    private Shader fxaaShader;
    private int fxaaTexelLoc = -1;
    private RenderTexture2D sceneTarget;
    private Material sceneMaterial;
    private Material depthMaterial;
    private Texture2D white;
    private Texture2D glow;
    private Texture2D puff;
    private float[] puffKeys = new float[256];
    private int[] puffRefs = new int[256];
    // Each emitter's pool, looked up once a frame instead of once a puff.
    private ParticlePool?[] puffPools = new ParticlePool?[16];
    private uint shadowFbo;
    private uint shadowDepth;
    private int shadowSize;
    private bool shaderFailed;
    private bool grade;
    private object? preparedScene;
    private int framesSincePrepared;

    public SceneRenderer(Action<string> say)
    {
        Say = say;
        LoadShaders();
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        img = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        glow = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(glow, TextureFilter.Bilinear);
        puff = MakePuff();
    }

    public Action<string> Say { get; }

    /// <summary>Meshes drawn in the last frame (for the read-out and the benchmark).</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Vertices handed to the lit pass in the last frame.</summary>
    public int DrawnVertices { get; private set; }

    /// <summary>Stopwatch ticks the main thread spent in the last frame handing meshes to GL (for the benchmark).</summary>
    public long DrawListTicks { get; private set; }

    /// <summary>
    /// Processor time the main thread spent in the last frame handing meshes to GL, in nanoseconds (0 where the
    /// system does not say): unlike <see cref="DrawListTicks"/> it leaves out waiting, so other programs on a busy
    /// machine stretch it little.
    /// </summary>
    public long DrawListCpuNanoseconds { get; private set; }

    /// <summary>Draw calls of the lit pass in the last frame (a mesh of many parts makes one per part).</summary>
    public int DrawCalls { get; private set; }

    public int ParticleCount => particles.TotalParticles;

    /// <summary>The particles as last simulated (the benchmark's baseline draws the same ones).</summary>
    internal ParticleSimulation Particles => particles;

    /// <summary>Flush every few thousand vertices (on by default; the benchmark shows the frame without it too).</summary>
    public bool PeriodicFlush { get; set; } = true;

    public GpuCache Cache => cache;

    /// <summary>The shader did not compile: raylib's own is used, without fog, lamps or shadows.</summary>
    public bool UsingFallbackShader => shaderFailed;

    /// <summary>Draws the 3D view into the current target (the screen), <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public void Draw(GameEngine engine, int width, int height, QualityLevel quality)
    {
        DrawnMeshes = 0;
        DrawListTicks = 0;
        DrawListCpuNanoseconds = 0;
        DrawnVertices = 0;
        DrawCalls = 0;
        flushedAt = 0;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var settings = engine.Render;
        if (!ReferenceEquals(engine.Scenes.Current, preparedScene) || ++framesSincePrepared >= PrepareInterval)
        {
            if (!ReferenceEquals(engine.Scenes.Current, preparedScene))
            {
                // The last scene's meshes are let go; numbers handed out before mean nothing now.
                groupKeys.Clear();
                keyGeneration++;
            }

            preparedScene = engine.Scenes.Current;
            Prepare(settings);
        }

        particles.Update(settings.Emitters, engine.Clock.FrameDelta, quality.ParticleDensity * settings.ParticleDensity);
        var camera = ActiveCamera(settings);
        if (camera is null)
        {
            Raylib.ClearBackground(Coordinates.ToRaylib(settings.SkyHorizon));
            cache.EndFrame();
            return;
        }

        // The 3D view drawn off screen (at the level's render scale, or for the anti-aliasing pass), then onto the screen.
        var (screenWidth, screenHeight) = (width, height);
        var scene = ScaledSize(width, height, quality.RenderScale);
        var fxaa = quality.Fxaa && FxaaAvailable;
        var offscreen = (scene != (width, height) || fxaa) && EnsureSceneTarget(scene.Width, scene.Height);
        if (offscreen)
        {
            (width, height) = (sceneTarget.Texture.Width, sceneTarget.Texture.Height);
        }

        var view = CameraView.Of(camera, width, height);
        // Colour correction rides in the lit shader and in the colours handed to raylib's own.
        grade = camera.ColorCorrection && !shaderFailed;
        Collect(settings, view, quality);
        var shadows = quality.Shadows && !shaderFailed && EnsureShadowMap(quality.ShadowMapSize);
        var sun = FindSun(settings);
        var lightVp = Matrix4x4.Identity;
        if (shadows && sun is not null)
        {
            // Before the view's target is bound: the shadow pass binds its own framebuffer and then the screen's.
            lightVp = DrawShadowMap(view, sun, quality);
            Rlgl.Viewport(0, 0, width, height);
        }

        if (offscreen)
        {
            Raylib.BeginTextureMode(sceneTarget);
        }

        Raylib.ClearBackground(Graded(settings.Fog ? settings.FogColor : settings.SkyHorizon));
        UseSceneShader(shadows && sun is not null);
        ChooseLamps(settings, view);
        for (var k = 0; k < FramePrograms; k++)
        {
            if (programs[FrameSlot(k)] is { } p)
            {
                SetFrameUniforms(p, settings, view, sun, shadows && sun is not null, lightVp);
            }
        }

        Begin3D(view);
        SetViewProjection();
        if (shadows && sun is not null)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowDepth);
            var slot = ShadowSlot;
            for (var k = 0; k < FramePrograms; k++)
            {
                if (programs[FrameSlot(k)] is { } p)
                {
                    Raylib.SetShaderValue(p.Shader, p.Loc.ShadowMap, &slot, ShaderUniformDataType.Int);
                }
            }

            Rlgl.ActiveTextureSlot(0);
        }

        DrawSkyBackdrop(settings, view, width, height);
        GroupInstances();
        DrawList(opaque, opaqueCount, Pass.Opaque);
        DrawSkidMarks(settings);
        DrawList(transparent, transparentCount, Pass.Alpha);
        if (shadows && sun is not null)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        DrawBillboards(settings, view);
        DrawParticles(settings, view);
        End3D(width, height);
        if (offscreen)
        {
            Raylib.EndTextureMode();
            DrawSceneTarget(screenWidth, screenHeight, fxaa);
        }

        cache.EndFrame();
    }

    /// <summary>The size the 3D view is drawn at for a window and a render scale (a quarter to all of it).</summary>
    internal static (int Width, int Height) ScaledSize(int width, int height, float scale)
    {
        scale = Math.Clamp(float.IsFinite(scale) ? scale : 1f, 0.25f, 1f);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    private bool FxaaAvailable => !shaderFailed && fxaaShader.Id != 0 && fxaaShader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The off-screen picture of the 3D view at this size; false when that cannot be had here.</summary>
    private bool EnsureSceneTarget(int width, int height)
    {
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == width && sceneTarget.Texture.Height == height)
        {
            return true;
        }

        if (sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
        }

        sceneTarget = Raylib.LoadRenderTexture(width, height);
        if (sceneTarget.Id == 0)
        {
            return false;
        }

        // Scaled up smoothly, and the anti-aliasing pass reads between texels along an edge.
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>The off-screen picture stretched over the screen, through the anti-aliasing pass when <paramref name="fxaa"/>.</summary>
    private void DrawSceneTarget(int width, int height, bool fxaa)
    {
        var source = sceneTarget.Texture;
        if (fxaa)
        {
            var texel = new Vector2(1f / source.Width, 1f / source.Height);
            Raylib.SetShaderValue(fxaaShader, fxaaTexelLoc, &texel, ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(fxaaShader);
        }

        // Copied, not blended: glass and smoke leave the picture's alpha below one, and what shows through it
        // would be the last frame. Render textures are stored bottom-up.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (fxaa)
        {
            Raylib.EndShaderMode();
        }
    }

    /// <summary>How often every live mesh is looked at again (new objects go up; none still in its scene is unloaded).</summary>
    private const int PrepareInterval = 120;

    /// <summary>
    /// Puts every mesh and texture of the scene on the GPU, shown or not: on a scene's first frame, so nothing
    /// uploads later when it first comes into view (a software renderer takes tens of milliseconds for a
    /// city block), and now and then after, which also keeps what is out of sight from being unloaded.
    /// </summary>
    private void Prepare(RenderSettings settings)
    {
        framesSincePrepared = 0;
        var renderers = settings.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is { } mesh && mesh.Triangles.Length > 0)
            {
                cache.Get(mesh);
            }

            if (r.FarMesh is { } far && far.Triangles.Length > 0)
            {
                cache.Get(far);
            }

            if (r.Material?.MainTexture is { } texture)
            {
                cache.Get(texture);
            }
        }
    }

    /// <summary>The enabled, active camera with the highest depth.</summary>
    public static Camera? ActiveCamera(RenderSettings settings)
    {
        Camera? best = null;
        for (var i = 0; i < settings.Cameras.Count; i++)
        {
            var c = settings.Cameras[i];
            if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth))
            {
                best = c;
            }
        }

        return best;
    }

    public void Dispose()
    {
        cache.Dispose();
        foreach (var b in skidBuffers.Values)
        {
            b.Dispose();
        }

        skidBuffers.Clear();
        if (shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
            Rlgl.UnloadTexture(shadowDepth);
        }

        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(glow);
        Raylib.UnloadTexture(puff);
        if (sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
        }

        if (fxaaShader.Id != 0 && fxaaShader.Id != Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(fxaaShader);
        }
        if (!shaderFailed)
        {
            foreach (var p in programs)
            {
                if (p is not null)
                {
                    Raylib.UnloadShader(p.Shader);
                }
            }

            Raylib.UnloadShader(depthShader);
        }
    }

    // --- setup -----------------------------------------------------------------------------------

    private void LoadShaders()
    {
        for (var k = 0; k < programs.Length; k++)
        {
            var (vertex, fragment) = LitSources(k);
            programs[k] = LoadLit(vertex, fragment, (k & 2) != 0);
        }

        depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        fxaaShader = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        fxaaTexelLoc = Raylib.GetShaderLocation(fxaaShader, "texel");
        var defaultId = Rlgl.GetShaderIdDefault();
        if (programs[0] is null || programs[1] is null || programs[4] is null || programs[5] is null
            || depthShader.Id == defaultId)
        {
            Say("the scene shader did not compile; drawing with raylib's plain shader (no fog, lamps or shadows)");
            shaderFailed = true;
            foreach (var p in programs)
            {
                if (p is not null)
                {
                    Raylib.UnloadShader(p.Shader);
                }
            }

            var fallback = new LitProgram(Raylib.LoadMaterialDefault().Shader);
            Array.Fill(programs, null);
            programs[0] = programs[1] = programs[4] = programs[5] = fallback;
            drawer.FullMvp = true;
        }

        canInstance = programs[2] is not null && programs[3] is not null && programs[6] is not null && programs[7] is not null;
        if (!shaderFailed && !canInstance)
        {
            // Drawn one by one instead: slower, same picture.
            Say("the instanced scene shader did not compile; repeated meshes are drawn one by one");
        }

        // Without every discard program this machine would use, cutout materials are blended as glass: same picture.
        canCutout = !shaderFailed;
        for (var k = 16; k < programs.Length; k++)
        {
            canCutout &= programs[k] is not null || ((k & 2) != 0 && !canInstance);
        }

        if (!shaderFailed && !canCutout)
        {
            Say("the cutout scene shader did not compile; window panes are blended instead (slower, same picture)");
        }

        sceneMaterial = Raylib.LoadMaterialDefault();
        sceneMaterial.Shader = programs[0]!.Shader;
        depthMaterial = Raylib.LoadMaterialDefault();
        if (!shaderFailed)
        {
            depthMaterial.Shader = depthShader;
        }
    }

    /// <summary>The lit shader's sources for a program slot: odd slots light with lamps, slots 2–3 and 6–7 instance, 4–7 shadow, 8–15 are those without a texture, 16–23 those with the cutout's discard.</summary>
    private static (string Vertex, string Fragment) LitSources(int slot)
    {
        var vertex = Shaders.SceneVertex;
        var fragment = Shaders.SceneFragment;
        if ((slot & 8) != 0)
        {
            vertex = Shaders.Untextured(vertex);
            fragment = Shaders.Untextured(fragment);
        }

        if ((slot & 2) != 0)
        {
            vertex = Shaders.Instanced(vertex);
        }

        if ((slot & 4) != 0)
        {
            vertex = Shaders.WithShadows(vertex);
            fragment = Shaders.WithShadows(fragment);
        }

        if ((slot & 16) != 0)
        {
            fragment = Shaders.Cutout(fragment);
        }

        return (vertex, (slot & 1) != 0 ? Shaders.WithLamps(fragment) : fragment);
    }

    private static LitProgram? LoadLit(string vertex, string fragment, bool instanced)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            return null;
        }

        if (instanced)
        {
            var at = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            if (at < 0)
            {
                Raylib.UnloadShader(shader);
                return null;
            }

            // raylib 5.5 feeds the per-instance matrices to the attribute at the model matrix's slot.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = at;
        }

        return new LitProgram(shader);
    }

    /// <summary>Picks this frame's lit programs: with the shadow look-up only when a shadow map is drawn.</summary>
    private void UseSceneShader(bool shadows)
    {
        programSet = shadows && !shaderFailed ? 4 : 0;
        for (var k = 0; k < FramePrograms; k++)
        {
            programs[FrameSlot(k)]?.Forget();
        }
    }

    /// <summary>How many programs a frame uses: the four of its shadow choice textured, untextured and cutout.</summary>
    private const int FramePrograms = 12;

    /// <summary>The <paramref name="k"/>th (0–11) of this frame's programs: the four of its shadow choice, textured, untextured, then cutout.</summary>
    private int FrameSlot(int k) => (k < 8 ? (k & 4) * 2 : 16) + programSet + (k & 3);

    /// <summary>
    /// This frame's lit program for a draw: instanced or not, with the lamp loop only when a lamp reaches it,
    /// without the texture read when the material has no texture (the textured one where that did not compile),
    /// with the discard for a cutout material drawn among the opaque meshes.
    /// </summary>
    private LitProgram Lit(bool instanced, bool lamps, bool textured = true, bool cutout = false)
    {
        var slot = programSet + (instanced ? 2 : 0) + (lamps ? 1 : 0);
        return (!textured ? programs[slot + 8] : cutout && canCutout ? programs[slot + 16] : null) ?? programs[slot]!;
    }

    private bool EnsureShadowMap(int size)
    {
        if (shadowFbo != 0 && shadowSize == size)
        {
            return true;
        }

        if (shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
            Rlgl.UnloadTexture(shadowDepth);
            shadowFbo = 0;
        }

        shadowFbo = Rlgl.LoadFramebuffer();
        if (shadowFbo == 0)
        {
            return false;
        }

        Rlgl.EnableFramebuffer(shadowFbo);
        shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var ok = Rlgl.FramebufferComplete(shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Say("shadow map could not be made on this GPU; drawing without shadows");
            Rlgl.UnloadFramebuffer(shadowFbo);
            shadowFbo = 0;
            return false;
        }

        shadowSize = size;
        return true;
    }

    // --- per frame -------------------------------------------------------------------------------

    /// <summary>
    /// The sky before the meshes, at the far end of the depth range, without writing depth. A software rasteriser
    /// fills it while the meshes' vertices are still being worked out; drawn after them, only where no mesh
    /// covered, it saved pixels but was left for the end of the frame, and the swap waited for it.
    /// </summary>
    private void DrawSkyBackdrop(RenderSettings s, in CameraView view, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var proj = Rlgl.GetMatrixProjection();
        var model = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        // rlgl puts 2D vertices at z = -1 (depth 1, the cleared value) and the depth test passes on equal.
        DrawSky(s, view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(model);
        var (x, y, w, h) = view.PixelRect;
        Rlgl.Viewport(x, view.TargetHeight - y - h, w, h);
    }

    internal void DrawSky(RenderSettings s, in CameraView view)
    {
        var (x, y, w, h) = view.PixelRect;
        var horizon = y + view.HorizonY;
        var top = Graded(s.SkyTop);
        var mid = Graded(s.SkyHorizon);
        var ground = Graded(s.SkyGround);
        var band = Math.Max(1, (int)(h * 0.7f));
        var skyStart = (int)horizon - band;
        Raylib.DrawRectangle(x, y, w, Math.Max(0, skyStart - y), top);
        Raylib.DrawRectangleGradientV(x, skyStart, w, band, top, mid);
        Raylib.DrawRectangleGradientV(x, (int)horizon, w, Math.Max(1, (int)(h * 0.25f)), mid, ground);
        var below = (int)horizon + Math.Max(1, (int)(h * 0.25f));
        Raylib.DrawRectangle(x, below, w, Math.Max(0, y + h - below), ground);
    }

    private void Collect(RenderSettings s, in CameraView view, QualityLevel quality)
    {
        opaqueCount = 0;
        transparentCount = 0;
        var propDistance = MathF.Min(quality.PropDrawDistance, s.PropDrawDistance);
        var farScale = view.FarScale;
        var renderers = s.Renderers;
        if (walked.Length < renderers.Count)
        {
            Array.Resize(ref walked, Math.Max(renderers.Count, walked.Length * 2));
        }

        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || !r.IsActiveAndEnabled || r.Mesh.Triangles.Length == 0)
            {
                continue;
            }

            ref var w = ref walked[i];
            Walk(r, ref w);
            var distance = Vector3.Distance(w.Center, view.Position);
            if (OutOfReach(r, distance, w.Radius, propDistance) || !view.SphereVisible(w.Center, w.Radius))
            {
                continue;
            }

            if (MeshAt(r, distance * farScale) is not { } mesh)
            {
                continue;
            }

            var item = new DrawItem(r, mesh, i, w.Center, w.Radius);
            if (DrawnBlended(r.Material, canCutout))
            {
                Add(ref transparent, ref transparentKeys, ref transparentCount, item, -distance);
            }
            else
            {
                Add(ref opaque, ref opaqueKeys, ref opaqueCount, item, distance);
            }
        }

        // Front to back lets the rasteriser skip hidden pixels; glass goes last and far to near.
        SortByKeys(ref opaque, ref opaqueSpare, opaqueKeys, opaqueCount);
        SortByKeys(ref transparent, ref transparentSpare, transparentKeys, transparentCount);
    }

    /// <summary>Whether a material is drawn in the blended pass, after the opaque one: a cutout only where its discard programs are missing.</summary>
    internal static bool DrawnBlended(Sideways.Engine.Rendering.Material? m, bool canCutout) =>
        m is { Blend: GameBlend.Transparent or GameBlend.Additive } || (m is { Blend: GameBlend.Cutout } && !canCutout);

    /// <summary>
    /// A renderer's drawn pose and bounds, worked out again only when its transform or mesh changed since the
    /// last frame, or when it rides a physics body (drawn between that body's last two poses): most of a scene
    /// stands still, and a frame of 2,000 meshes spent a tenth of a millisecond re-making the same matrices.
    /// </summary>
    internal static void Walk(MeshRenderer r, ref Walked w)
    {
        var t = r.Transform;
        var mesh = r.Mesh!;
        if (ReferenceEquals(w.Renderer, r) && ReferenceEquals(w.Mesh, mesh) && w.MeshVersion == mesh.Version
            && w.WorldVersion == t.WorldVersion && !Rides(t))
        {
            return;
        }

        var world = t.RenderMatrix; // between the last two physics poses
        w.Renderer = r;
        w.Mesh = mesh;
        w.MeshVersion = mesh.Version;
        w.WorldVersion = t.WorldVersion;
        w.Model = Coordinates.ToGlModel(world);
        w.Normal = Raymath.MatrixTranspose(Raymath.MatrixInvert(w.Model));
        w.EvenScale = EvenScale(w.Model);
        w.Center = Vector3.Transform(mesh.BoundsCenter, world);
        w.Radius = mesh.BoundsRadius * Coordinates.MaxScale(world);
    }

    /// <summary>Whether a transform or one above it has a physics body's pose to be drawn at.</summary>
    private static bool Rides(Sideways.Engine.Scene.Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.RenderPose is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Puts a list in the order of its keys: the keys are sorted with the items' places, then the items are
    /// moved once, instead of swapping whole items at every step of the sort.
    /// </summary>
    private void SortByKeys(ref DrawItem[] list, ref DrawItem[] spare, float[] keys, int count)
    {
        if (order.Length < list.Length)
        {
            order = new int[list.Length];
        }

        if (spare.Length < list.Length)
        {
            spare = new DrawItem[list.Length];
        }

        for (var i = 0; i < count; i++)
        {
            order[i] = i;
        }

        Array.Sort(keys, order, 0, count);
        for (var k = 0; k < count; k++)
        {
            spare[k] = list[order[k]];
        }

        (list, spare) = (spare, list);
    }

    /// <summary>
    /// Whether a mesh whose bounds reach <paramref name="radius"/> round a centre <paramref name="distance"/> metres
    /// away is too far to draw: a prop wholly past the prop distance. Other meshes are drawn out to the far clip
    /// even past complete fog, where their outline still shows against the darker sky above the horizon.
    /// </summary>
    internal static bool OutOfReach(MeshRenderer r, float distance, float radius, float propDistance) =>
        r.IsProp && distance - radius > propDistance;

    /// <summary>The mesh a renderer shows with its centre <paramref name="distance"/> metres away: its far mesh past its far distance; null when nothing is drawn there.</summary>
    internal static Sideways.Engine.Rendering.Mesh? MeshAt(MeshRenderer r, float distance)
    {
        var mesh = distance > r.FarDistance ? r.FarMesh : r.Mesh;
        return mesh is { Triangles.Length: > 0 } ? mesh : null;
    }

    private static void Add(ref DrawItem[] list, ref float[] keys, ref int count, in DrawItem item, float key)
    {
        if (count == list.Length)
        {
            Array.Resize(ref list, list.Length * 2);
            Array.Resize(ref keys, list.Length);
        }

        keys[count] = key;
        list[count++] = item;
    }

    /// <summary>A colour for raylib's own shader, colour-corrected when the camera asks for it.</summary>
    private Raylib_cs.Color Graded(GameColor c) => Coordinates.ToRaylib(grade ? ColorGrade.Apply(c) : c);

    private static Light? FindSun(RenderSettings s)
    {
        Light? sun = null;
        for (var i = 0; i < s.Lights.Count; i++)
        {
            var l = s.Lights[i];
            if (!l.IsPoint && l.IsActiveAndEnabled && (sun is null || l.Intensity > sun.Intensity))
            {
                sun = l;
            }
        }

        return sun;
    }

    private void SetFrameUniforms(LitProgram p, RenderSettings s, in CameraView view, Light? sun, bool shadows, Matrix4x4 lightVp)
    {
        if (shaderFailed)
        {
            return;
        }

        var sunDir = sun is null ? Coordinates.ToGl(Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f))) : Coordinates.ToGl(sun.Transform.Forward);
        var sunColor = sun is null ? new Vector3(0.3f) : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        SetVec3(p, p.Loc.SunDir, sunDir);
        SetVec3(p, p.Loc.SunColor, sunColor);
        SetVec3(p, p.Loc.Ambient, new Vector3(s.Ambient.R, s.Ambient.G, s.Ambient.B));
        SetVec3(p, p.Loc.ViewPos, Coordinates.ToGl(view.Position));
        SetVec3(p, p.Loc.FogColor, new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B));
        var fog = s.Fog ? new Vector2(s.FogStart, MathF.Max(s.FogStart + 0.01f, s.FogEnd)) : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(p.Shader, p.Loc.FogRange, &fog, ShaderUniformDataType.Vec2);
        var on = shadows ? 1 : 0;
        Raylib.SetShaderValue(p.Shader, p.Loc.ShadowsOn, &on, ShaderUniformDataType.Int);
        var texel = shadowSize > 0 ? 1f / shadowSize : 0f;
        Raylib.SetShaderValue(p.Shader, p.Loc.ShadowTexel, &texel, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(p.Shader, p.Loc.LightVp, lightVp);
        var graded = grade ? 1 : 0;
        Raylib.SetShaderValue(p.Shader, p.Loc.Grade, &graded, ShaderUniformDataType.Int);
        p.UploadedLamps = -1;
        UploadLamps(p, (1 << lampCount) - 1);
    }

    /// <summary>The view and projection of <see cref="Begin3D"/> into every program of the frame, once: draws set only their model.</summary>
    private void SetViewProjection()
    {
        if (shaderFailed)
        {
            return;
        }

        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        for (var k = 0; k < FramePrograms; k++)
        {
            if (programs[FrameSlot(k)] is { } p)
            {
                Raylib.SetShaderValueMatrix(p.Shader, p.Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], viewProjection);
            }
        }
    }

    /// <summary>The lamps nearest the camera light the scene; the rest only glow.</summary>
    private void ChooseLamps(RenderSettings s, in CameraView view)
    {
        var count = 0;
        Array.Clear(nearestLamps);
        for (var i = 0; i < s.Lights.Count; i++)
        {
            var l = s.Lights[i];
            if (!l.IsPoint || !l.IsActiveAndEnabled || l.Intensity <= 0)
            {
                continue;
            }

            var d = Vector3.DistanceSquared(l.Transform.Position, view.Position);
            var slot = count < Shaders.MaxPointLights ? count++ : -1;
            if (slot < 0)
            {
                var worst = 0;
                for (var k = 1; k < count; k++)
                {
                    if (Vector3.DistanceSquared(nearestLamps[k]!.Transform.Position, view.Position) > Vector3.DistanceSquared(nearestLamps[worst]!.Transform.Position, view.Position))
                    {
                        worst = k;
                    }
                }

                if (Vector3.DistanceSquared(nearestLamps[worst]!.Transform.Position, view.Position) <= d)
                {
                    continue;
                }

                slot = worst;
            }

            nearestLamps[slot] = l;
        }

        for (var i = 0; i < count; i++)
        {
            var l = nearestLamps[i]!;
            var at = l.Transform.RenderPosition;
            var p = Coordinates.ToGl(at);
            pointPositions[i] = new Vector4(p, MathF.Max(0.1f, l.Range));
            pointColors[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            lampReach[i] = new Vector4(at, MathF.Max(0.1f, l.Range));
        }

        lampCount = count;
    }

    /// <summary>The lamps whose reach touches a mesh's bounds, as a bit per lamp slot: the others add nothing to it.</summary>
    private int LampsTouching(Vector3 center, float radius)
    {
        var mask = 0;
        for (var i = 0; i < lampCount; i++)
        {
            var r = lampReach[i];
            var reach = r.W + radius;
            if (Vector3.DistanceSquared(new Vector3(r.X, r.Y, r.Z), center) < reach * reach)
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }

    /// <summary>
    /// Hands the shader only the lamps in <paramref name="mask"/>. A software rasteriser pays for the lamp loop
    /// on every pixel, and most meshes are out of every lamp's reach.
    /// </summary>
    private void UploadLamps(LitProgram p, int mask)
    {
        // A program without the lamp loop has no lamp uniforms to fill.
        if (shaderFailed || mask == p.UploadedLamps || p.Loc.PointCount < 0)
        {
            return;
        }

        p.UploadedLamps = mask;
        var n = 0;
        for (var i = 0; i < lampCount; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                drawPositions[n] = pointPositions[i];
                drawColors[n] = pointColors[i];
                n++;
            }
        }

        Raylib.SetShaderValue(p.Shader, p.Loc.PointCount, &n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            fixed (Vector4* pp = drawPositions)
            {
                Raylib.SetShaderValueV(p.Shader, p.Loc.PointPos, pp, ShaderUniformDataType.Vec4, n);
            }

            fixed (Vector3* pc = drawColors)
            {
                Raylib.SetShaderValueV(p.Shader, p.Loc.PointColor, pc, ShaderUniformDataType.Vec3, n);
            }
        }
    }

    private static void SetVec3(LitProgram p, int location, Vector3 v) => Raylib.SetShaderValue(p.Shader, location, &v, ShaderUniformDataType.Vec3);

    private Matrix4x4 DrawShadowMap(in CameraView view, Light sun, QualityLevel quality)
    {
        // An orthographic box along the sun around the part of the world in front of the camera.
        var half = quality.ShadowMapSize >= 2048 ? 45f : 32f;
        // Centred on the ground ahead of the camera (not on its view ray, which dives below the ground).
        var flat = new Vector3(view.Forward.X, 0, view.Forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var focus = view.Position + (flat * (half * 0.55f));
        focus.Y = MathF.Max(0f, view.Position.Y - 6f);
        var dir = sun.Transform.Forward;
        var eye = focus - (dir * 100f);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = Raymath.MatrixLookAt(Coordinates.ToGl(eye), Coordinates.ToGl(focus), Coordinates.ToGl(up));
        var lightProj = Raymath.MatrixOrtho(-half, half, -half, half, 1, 220);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.ClearScreenBuffers();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(lightProj);
        Rlgl.SetMatrixModelView(lightView);
        Rlgl.EnableDepthTest();
        var reach = half * 1.5f;
        for (var i = 0; i < opaqueCount; i++)
        {
            ref var item = ref opaque[i];
            if (!item.Renderer.CastShadows || Vector3.DistanceSquared(item.Center, focus) > (reach + item.Radius) * (reach + item.Radius))
            {
                continue;
            }

            var gpu = cache.Get(item.Mesh);
            foreach (var part in gpu.Parts)
            {
                Raylib.DrawMesh(part, depthMaterial, walked[item.Walked].Model);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        return Raymath.MatrixMultiply(lightView, lightProj);
    }

    private void Begin3D(in CameraView view)
    {
        Rlgl.DrawRenderBatchActive();
        var (x, y, w, h) = view.PixelRect;
        // raylib's viewport origin is the bottom-left corner.
        Rlgl.Viewport(x, view.TargetHeight - y - h, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(view.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(view.ViewMatrix);
        Rlgl.EnableDepthTest();
    }

    private static void End3D(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, width, height);
        // 2D drawing after us expects raylib's own screen projection.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private void DrawList(DrawItem[] list, int count, Pass pass)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var cpu = ThreadClock.Nanoseconds();
        DrawItems(list, count, pass);
        DrawListCpuNanoseconds += ThreadClock.Nanoseconds() - cpu;
        DrawListTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    private void DrawItems(DrawItem[] list, int count, Pass pass)
    {
        Sideways.Engine.Rendering.Material? last = null;
        var blend = Pass.Opaque;
        var grouped = pass == Pass.Opaque && canInstance;
        drawer.Begin();
        for (var i = 0; i < count; i++)
        {
            ref var item = ref list[i];
            if (grouped && groups[i].Head != i)
            {
                continue;
            }

            var m = item.Renderer.Material;
            if (!ReferenceEquals(m, last) || i == 0)
            {
                last = m;
                SetMaps(m);
                var want = pass == Pass.Opaque ? Pass.Opaque : m?.Blend == GameBlend.Additive ? Pass.Additive : Pass.Alpha;
                if (want != blend)
                {
                    drawer.End();
                    SetBlend(want);
                    blend = want;
                }
            }

            var gpu = cache.Get(item.Mesh);
            if (grouped && groups[i].Size > 1)
            {
                drawer.End();
                DrawGroup(i, gpu.Parts[0], m);
                continue;
            }

            var lamps = LampsTouching(item.Center, item.Radius);
            var p = Lit(false, lamps != 0, m?.MainTexture is not null, m?.Blend == GameBlend.Cutout);
            ApplyMaterial(p, m);
            UploadLamps(p, lamps);
            ref var albedo = ref sceneMaterial.Maps[(int)MaterialMapIndex.Albedo];
            ref var w = ref walked[item.Walked];
            for (var k = 0; k < gpu.Parts.Length; k++)
            {
                var part = gpu.Parts[k];
                drawer.Draw(p.Shader, part, w.Model, w.Normal, albedo.Color, albedo.Texture.Id);
                DrawnVertices += part.VertexCount;
                DrawCalls++;
            }

            DrawnMeshes++;
            FlushNowAndThen();
        }

        drawer.End();
        if (blend != Pass.Opaque)
        {
            SetBlend(Pass.Opaque);
        }
    }

    /// <summary>
    /// Links the opaque items that share a small mesh and a material (signal lamps, wheels) into groups, each
    /// drawn in one instanced call where its nearest member stands. A software rasteriser pays more for a
    /// draw call than for a few hundred vertices.
    /// </summary>
    private void GroupInstances()
    {
        if (groups.Length < opaque.Length)
        {
            Array.Resize(ref groups, opaque.Length);
        }

        groupFrame++;
        for (var i = 0; i < opaqueCount; i++)
        {
            groups[i] = new Group(i, 1, -1, i);
            ref var item = ref opaque[i];
            if (!canInstance || !Instanceable(item))
            {
                continue;
            }

            var key = GroupKey(item);
            ref var slot = ref groupHeads[key];
            if (slot.Frame == groupFrame)
            {
                var head = slot.Head;
                ref var h = ref groups[head];
                groups[h.Tail].Next = i;
                h.Tail = i;
                h.Size++;
                groups[i].Head = head;
            }
            else
            {
                slot = (groupFrame, i);
            }
        }
    }

    /// <summary>
    /// A small number for an item's mesh and material, the same for every item that shares both: kept with the
    /// renderer's walk, so a frame looks pairs up only for renderers whose mesh or material changed.
    /// </summary>
    private int GroupKey(in DrawItem item)
    {
        ref var w = ref walked[item.Walked];
        var material = item.Renderer.Material;
        if (ReferenceEquals(w.KeyMesh, item.Mesh) && ReferenceEquals(w.KeyMaterial, material) && w.KeyGeneration == keyGeneration)
        {
            return w.Key;
        }

        if (!groupKeys.TryGetValue((item.Mesh, material), out var key))
        {
            key = groupKeys.Count;
            groupKeys[(item.Mesh, material)] = key;
            if (groupHeads.Length <= key)
            {
                Array.Resize(ref groupHeads, groupHeads.Length * 2);
            }
        }

        (w.KeyMesh, w.KeyMaterial, w.KeyGeneration, w.Key) = (item.Mesh, material, keyGeneration, key);
        return key;
    }

    private bool Instanceable(in DrawItem item)
    {
        const int maxVertices = 2048;
        return item.Mesh.Vertices.Length <= maxVertices && walked[item.Walked].EvenScale;
    }

    /// <summary>Whether a matrix scales alike along all three axes: the instanced shader turns normals with the model matrix itself.</summary>
    private static bool EvenScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M21, m.M31).LengthSquared();
        var y = new Vector3(m.M12, m.M22, m.M32).LengthSquared();
        var z = new Vector3(m.M13, m.M23, m.M33).LengthSquared();
        return MathF.Abs(x - y) < 1e-3f * x && MathF.Abs(x - z) < 1e-3f * x;
    }

    private void DrawGroup(int head, Raylib_cs.Mesh part, Sideways.Engine.Rendering.Material? m)
    {
        var size = groups[head].Size;
        if (instanceModels.Length < size)
        {
            Array.Resize(ref instanceModels, Math.Max(size, instanceModels.Length * 2));
        }

        var mask = 0;
        var n = 0;
        for (var k = head; k >= 0; k = groups[k].Next)
        {
            ref var item = ref opaque[k];
            instanceModels[n++] = walked[item.Walked].Model;
            mask |= LampsTouching(item.Center, item.Radius);
        }

        var p = Lit(true, mask != 0, m?.MainTexture is not null, m?.Blend == GameBlend.Cutout);
        ApplyMaterial(p, m);
        UploadLamps(p, mask);
        sceneMaterial.Shader = p.Shader;
        fixed (Matrix4x4* models = instanceModels)
        {
            Raylib.DrawMeshInstanced(part, sceneMaterial, models, n);
        }

        DrawnVertices += part.VertexCount * n;
        DrawCalls++;
        DrawnMeshes += n;
        FlushNowAndThen();
    }

    /// <summary>
    /// Every few thousand vertices, lets the rasteriser start on what was sent so far (see <see cref="GlFlush"/>):
    /// on the software renderer the frame's pixel work then overlaps its vertex work instead of following it.
    /// </summary>
    private void FlushNowAndThen()
    {
        if (!PeriodicFlush || DrawnVertices - flushedAt < FlushVertices)
        {
            return;
        }

        flushedAt = DrawnVertices;
        drawer.End();
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
    }

    private static void SetBlend(Pass mode)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        if (mode == Pass.Opaque)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Raylib.BeginBlendMode(mode == Pass.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.DisableDepthMask();
        }
    }

    /// <summary>The material's colour and texture, which raylib binds on every draw whichever program it uses.</summary>
    private void SetMaps(Sideways.Engine.Rendering.Material? m)
    {
        var color = m?.MainColor ?? GameColor.White;
        sceneMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Coordinates.ToRaylib(color);
        sceneMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = m?.MainTexture is { } t ? cache.Get(t) : white;
    }

    /// <summary>The material's own uniforms in one program, unless that program has them already.</summary>
    private void ApplyMaterial(LitProgram p, Sideways.Engine.Rendering.Material? m)
    {
        if (shaderFailed || (p.HasMaterial && ReferenceEquals(p.Material, m)))
        {
            return;
        }

        p.HasMaterial = true;
        p.Material = m;
        var uv = m is null ? new Vector4(0, 0, 1, 1) : new Vector4(m.TextureOffset.X, m.TextureOffset.Y, m.TextureScale.X, m.TextureScale.Y);
        Raylib.SetShaderValue(p.Shader, p.Loc.UvTransform, &uv, ShaderUniformDataType.Vec4);
        var e = m?.Emission ?? GameColor.Black;
        SetVec3(p, p.Loc.Emission, new Vector3(e.R, e.G, e.B));
        var surface = new Vector2(m is { Unlit: true } ? 1f : 0f, m?.Gloss ?? 0.2f);
        Raylib.SetShaderValue(p.Shader, p.Loc.Surface, &surface, ShaderUniformDataType.Vec2);
    }

    private void DrawBillboards(RenderSettings s, in CameraView view)
    {
        var bbs = s.Billboards;
        if (bbs.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var additive = true;
        Raylib.BeginBlendMode(BlendMode.Additive);
        var cam = view.RaylibCamera;
        for (var i = 0; i < bbs.Count; i++)
        {
            var b = bbs[i];
            if (!b.IsActiveAndEnabled || b.Size <= 0 || b.Color.A <= 0)
            {
                continue;
            }

            var p = b.Transform.RenderPosition;
            if (!view.SphereVisible(p, b.Size))
            {
                continue;
            }

            if (b.Additive != additive)
            {
                Raylib.EndBlendMode();
                Raylib.BeginBlendMode(b.Additive ? BlendMode.Additive : BlendMode.Alpha);
                additive = b.Additive;
            }

            var tex = b.Texture is { } t ? cache.Get(t) : glow;
            Raylib.DrawBillboard(cam, tex, Coordinates.ToGl(p), b.Size, Graded(b.Color));
        }

        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(RenderSettings s, in CameraView view)
    {
        var emitters = s.Emitters;
        if (particles.TotalParticles == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var cam = view.RaylibCamera;

        // Smoke and other blended puffs: all emitters' together, far to near, so overlapping clouds blend
        // without showing where one puff's quad ends; soft round puffs, fading as they reach the camera.
        var blended = 0;
        if (puffPools.Length < emitters.Count)
        {
            Array.Resize(ref puffPools, Math.Max(emitters.Count, puffPools.Length * 2));
        }

        for (var i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            puffPools[i] = null;
            if (e.Additive || particles.PoolOf(e) is not { Count: > 0 } pool)
            {
                continue;
            }

            puffPools[i] = pool;

            var list = pool.Particles;
            for (var k = 0; k < list.Length; k++)
            {
                if (blended == puffKeys.Length)
                {
                    Array.Resize(ref puffKeys, puffKeys.Length * 2);
                    Array.Resize(ref puffRefs, puffRefs.Length * 2);
                }

                puffKeys[blended] = -Vector3.DistanceSquared(list[k].Position, view.Position);
                puffRefs[blended++] = (i << 16) | k;
            }
        }

        Array.Sort(puffKeys, puffRefs, 0, blended);
        var puffSource = new Rectangle(0, 0, puff.Width, puff.Height);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        for (var n = 0; n < blended; n++)
        {
            var e = emitters[puffRefs[n] >> 16];
            ref readonly var p = ref puffPools[puffRefs[n] >> 16]!.Particles[puffRefs[n] & 0xFFFF];
            var c = e.ColorAt(p.Age / p.Life);
            if (e.SoftNearCamera)
            {
                // Gone by the time the puff's own size away from the lens.
                var away = MathF.Sqrt(-puffKeys[n]) - view.Near;
                c = c with { A = c.A * Math.Clamp((away - (p.Size * 0.5f)) / MathF.Max(0.5f, p.Size * 1.5f), 0f, 1f) };
            }

            if (c.A <= 0.003f)
            {
                continue;
            }

            var size = new Vector2(p.Size, p.Size);
            Raylib.DrawBillboardPro(cam, puff, puffSource, Coordinates.ToGl(p.Position), cam.Up, size, size * 0.5f, 0f, Graded(c));
        }

        Raylib.EndBlendMode();

        var source = new Rectangle(0, 0, glow.Width, glow.Height);
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (var i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (!e.Additive || particles.PoolOf(e) is not { Count: > 0 } pool)
            {
                continue;
            }

            foreach (ref readonly var p in pool.Particles)
            {
                var c = e.ColorAt(p.Age / p.Life);
                if (c.A <= 0.003f)
                {
                    continue;
                }

                var size = new Vector2(p.Size, p.Size);
                Raylib.DrawBillboardPro(cam, glow, source, Coordinates.ToGl(p.Position), cam.Up, size, size * 0.5f, 0f, Graded(c));
            }
        }

        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A soft round puff: full in the middle, falling smoothly to nothing at the rim (no visible edge).</summary>
    private static Texture2D MakePuff()
    {
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var r2 = Math.Clamp((dx * dx) + (dy * dy), 0f, 1f);
                var a = (1f - r2) * (1f - r2);
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color(255, 255, 255, (int)(255 * a * a)));
            }
        }

        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private void DrawSkidMarks(RenderSettings s)
    {
        var sets = s.SkidMarkSets;
        if (sets.Count == 0)
        {
            return;
        }

        SetMaps(null);
        var lit = Lit(false, lampCount > 0);
        ApplyMaterial(lit, null);
        UploadLamps(lit, (1 << lampCount) - 1);
        sceneMaterial.Shader = lit.Shader;
        sceneMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(20, 20, 22, 255);
        SetBlend(Pass.Alpha);
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < sets.Count; i++)
        {
            var set = sets[i];
            if (!set.IsActiveAndEnabled || set.Count == 0)
            {
                continue;
            }

            if (!skidBuffers.TryGetValue(set, out var buffer))
            {
                buffer = new SkidMarkBuffer();
                skidBuffers[set] = buffer;
            }

            buffer.Refresh(set);
            if (buffer.VertexCount > 0)
            {
                var mesh = buffer.Mesh;
                mesh.VertexCount = buffer.VertexCount;
                Raylib.DrawMesh(mesh, sceneMaterial, Matrix4x4.Identity);
            }
        }

        Rlgl.EnableBackfaceCulling();
        SetBlend(Pass.Opaque);
    }

    private enum Pass
    {
        Opaque,
        Alpha,
        Additive,
    }

    /// <summary>A mesh to draw this frame: its renderer's place in the scene walk (<see cref="Walked"/>) holds its matrices.</summary>
    private readonly record struct DrawItem(MeshRenderer Renderer, Sideways.Engine.Rendering.Mesh Mesh, int Walked, Vector3 Center, float Radius);

    /// <summary>What the scene walk worked out for one renderer, kept while its transform and mesh stay as they were.</summary>
    internal struct Walked
    {
        public MeshRenderer? Renderer;
        public Sideways.Engine.Rendering.Mesh? Mesh;
        public int MeshVersion;
        public int WorldVersion;

        /// <summary>The drawn pose as raylib takes it, and its inverse transposed for turning normals.</summary>
        public Matrix4x4 Model;
        public Matrix4x4 Normal;

        public bool EvenScale;
        public Vector3 Center;
        public float Radius;

        /// <summary>The group number last found for this mesh and material (see <see cref="GroupKey"/>).</summary>
        public Sideways.Engine.Rendering.Mesh? KeyMesh;
        public Sideways.Engine.Rendering.Material? KeyMaterial;
        public int KeyGeneration;
        public int Key;
    }

    /// <summary>An opaque item's place in its instance group: the group's first item, and at the first item its size, last and next links.</summary>
    private record struct Group(int Head, int Size, int Next, int Tail);

    /// <summary>One compiled lit program and what was last set in it, so unchanged uniforms are not sent again.</summary>
    private sealed class LitProgram
    {
        public LitProgram(Shader shader)
        {
            Shader = shader;
            Loc = new Locations(shader);
        }

        public Shader Shader { get; }

        public Locations Loc { get; }

        public int UploadedLamps { get; set; } = -1;

        public Sideways.Engine.Rendering.Material? Material { get; set; }

        public bool HasMaterial { get; set; }

        public void Forget()
        {
            UploadedLamps = -1;
            HasMaterial = false;
            Material = null;
        }
    }

    private readonly struct Locations
    {
        public Locations(Shader s)
        {
            SunDir = Raylib.GetShaderLocation(s, "sunDir");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            Ambient = Raylib.GetShaderLocation(s, "ambient");
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
            Emission = Raylib.GetShaderLocation(s, "emission");
            Surface = Raylib.GetShaderLocation(s, "surface");
            UvTransform = Raylib.GetShaderLocation(s, "uvTransform");
            ShadowsOn = Raylib.GetShaderLocation(s, "shadowsOn");
            ShadowTexel = Raylib.GetShaderLocation(s, "shadowTexel");
            ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
            LightVp = Raylib.GetShaderLocation(s, "lightVP");
            PointCount = Raylib.GetShaderLocation(s, "pointCount");
            PointPos = Raylib.GetShaderLocation(s, "pointPos");
            PointColor = Raylib.GetShaderLocation(s, "pointColor");
            Grade = Raylib.GetShaderLocation(s, "grade");
        }

        public int Grade { get; }

        public int SunDir { get; }

        public int SunColor { get; }

        public int Ambient { get; }

        public int ViewPos { get; }

        public int FogColor { get; }

        public int FogRange { get; }

        public int Emission { get; }

        public int Surface { get; }

        public int UvTransform { get; }

        public int ShadowsOn { get; }

        public int ShadowTexel { get; }

        public int ShadowMap { get; }

        public int LightVp { get; }

        public int PointCount { get; }

        public int PointPos { get; }

        public int PointColor { get; }
    }
}
