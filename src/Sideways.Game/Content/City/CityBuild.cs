using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.City;

/// <summary>What the City's building stages share: the engine, the materials and the palette.</summary>
public sealed class CityBuild
{
    public CityBuild(GameEngine engine)
    {
        Engine = engine;
        Materials = new CityMaterials(engine);
    }

    public GameEngine Engine { get; }

    public CityMaterials Materials { get; }

    /// <summary>How many traffic cars and police cars this build places.</summary>
    public int TrafficCars { get; init; }

    public int PoliceCars { get; init; }

    public GameObject? TrafficRoot { get; set; }

    public GameObject? PoliceRoot { get; set; }

    /// <summary>Parent of the scenery's static colliders (posts, ramps, the site, the harbour).</summary>
    public Transform? Colliders { get; set; }
}

/// <summary>One material per kind of surface, shared by every mesh of that kind.</summary>
public sealed class CityMaterials
{
    public CityMaterials(GameEngine engine)
    {
        Road = new Material("city road", Color.White) { Gloss = 0.1f };
        Paving = new Material("city paving", Color.White) { MainTexture = CityTextures.Paving(), Gloss = 0.05f };
        Plain = new Material("city plain", Color.White) { Gloss = 0.05f };
        Buildings = new Material("city buildings", Color.White) { Gloss = 0.15f };
        Windows = new Material("city windows", Color.White)
        {
            // Point-sampled panes on a clear ground: a hole or glass, never between, so no blending is needed.
            MainTexture = CityTextures.Windows(engine),
            Blend = BlendMode.Cutout,
            Emission = new Color(0.35f, 0.32f, 0.25f),
            Gloss = 0.6f,
        };
        Props = new Material("city props", Color.White) { Gloss = 0.3f };
        Foliage = new Material("city foliage", Color.White) { Gloss = 0.02f };
        LampRed = Glow("lamp red", new Color(1f, 0.12f, 0.08f));
        LampYellow = Glow("lamp yellow", new Color(1f, 0.72f, 0.08f));
        LampGreen = Glow("lamp green", new Color(0.15f, 1f, 0.35f));
        StreetLight = Glow("street light", new Color(1f, 0.93f, 0.7f));
        Water = new Material("city water", Color.White) { MainTexture = CityTextures.Water(), Gloss = 0.9f };
    }

    public Material Road { get; }

    public Material Paving { get; }

    public Material Plain { get; }

    public Material Buildings { get; }

    public Material Windows { get; }

    public Material Props { get; }

    public Material Foliage { get; }

    public Material LampRed { get; }

    public Material LampYellow { get; }

    public Material LampGreen { get; }

    public Material StreetLight { get; }

    public Material Water { get; }

    private static Material Glow(string name, Color c) => new(name, c) { Emission = c, Unlit = true };
}
