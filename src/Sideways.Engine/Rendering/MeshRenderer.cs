using Sideways.Engine.Scene;

namespace Sideways.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows = true;

    /// <summary>Small scenery that the quality level's draw distance may cull.</summary>
    public bool IsProp;

    /// <summary>
    /// Drawn instead of <see cref="Mesh"/> when the mesh's centre is further than <see cref="FarDistance"/>
    /// metres from the camera, where its fine detail is smaller than a pixel; nothing is drawn there when null.
    /// The distance holds for a view 540 pixels tall with a 60° field of view; the drawing side moves it out for a
    /// view that shows things bigger and in for one that shows them smaller.
    /// </summary>
    public Mesh? FarMesh;
    public float FarDistance = float.PositiveInfinity;

    /// <summary>The focal length in pixels of the view far distances hold for: half of 540 pixels over tan 30°.</summary>
    public const float FarReferenceFocalPixels = 467.654f;

    protected internal override void OnCreated() => Engine.Render.Renderers.Add(this);

    protected internal override void OnDestroyed() => Engine.Render.Renderers.Remove(this);
}

/// <summary>A camera; the active one with the highest depth draws the scene.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;

    /// <summary>Wind streaks drawn over this camera's view, 0 none to 1 full: a look of speed, nothing else.</summary>
    public float SpeedStreaks;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public int Depth;

    /// <summary>The colour-correction post effect (warmer contrast) is on for this camera.</summary>
    public bool ColorCorrection;

    /// <summary>Normalised viewport: x, y, width, height in 0..1 of the screen.</summary>
    public float ViewportX;
    public float ViewportY;
    public float ViewportWidth = 1f;
    public float ViewportHeight = 1f;


    protected internal override void OnCreated() => Engine.Render.Cameras.Add(this);

    protected internal override void OnDestroyed() => Engine.Render.Cameras.Remove(this);
}

/// <summary>The sun: shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;

    /// <summary>A point lamp lights nearby surfaces within its range (headlights, street lamps).</summary>
    public bool IsPoint;
    public float Range = 10f;


    protected internal override void OnCreated() => Engine.Render.Lights.Add(this);

    protected internal override void OnDestroyed() => Engine.Render.Lights.Remove(this);
}

/// <summary>A flat quad that always faces the camera (lamp glows, police light flashes).</summary>
public sealed class Billboard : Component
{
    public Color Color = Color.White;
    public float Size = 1f;
    public Texture2D? Texture;
    public bool Additive = true;


    protected internal override void OnCreated() => Engine.Render.Billboards.Add(this);

    protected internal override void OnDestroyed() => Engine.Render.Billboards.Remove(this);
}

/// <summary>Scene-wide look: ambient light, fog and sky, plus the quality level's draw choices.</summary>
public sealed class RenderSettings
{
    public Color Ambient = new(0.42f, 0.45f, 0.52f);
    public Color FogColor = new(0.72f, 0.78f, 0.86f);
    public float FogStart = 60f;
    public float FogEnd = 420f;
    public bool Fog = true;
    public Color SkyTop = new(0.30f, 0.52f, 0.86f);
    public Color SkyHorizon = new(0.78f, 0.85f, 0.93f);
    public Color SkyGround = new(0.35f, 0.36f, 0.38f);

    /// <summary>Multiplier of particle counts the quality level allows (desktop reads it).</summary>
    public float ParticleDensity = 1f;

    /// <summary>Distance beyond which props are not drawn.</summary>
    public float PropDrawDistance = 400f;

    /// <summary>What there is to draw (filled by the components themselves when created and destroyed).</summary>
    public ComponentSet<MeshRenderer> Renderers { get; } = new();

    public ComponentSet<Camera> Cameras { get; } = new();

    public ComponentSet<Light> Lights { get; } = new();

    public ComponentSet<Billboard> Billboards { get; } = new();

    public ComponentSet<ParticleEmitter> Emitters { get; } = new();

    public ComponentSet<SkidMarks> SkidMarkSets { get; } = new();
}
