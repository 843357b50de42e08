using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.City;

/// <summary>
/// Sets the sky, light and fog to suit whichever weather effect is shown: the effects themselves are
/// only particles, and rain under a blue sky does not read as rain. Runs after the frame because the
/// settings put the quality level's fog distance back every frame; the weather only ever shortens it.
/// </summary>
public sealed class WeatherLook : Component
{
    private GameObject? fog;
    private GameObject? snow;
    private GameObject? rain;
    private Look clear;
    private readonly List<Traffic.Artificial> traffic = new();
    private int lampsFor = -2;

    /// <summary>The traffic whose night lamps go on in rain and fog.</summary>
    public GameObject? TrafficRoot;

    public void Configure(GameObject fogEffect, GameObject snowEffect, GameObject rainEffect)
    {
        fog = fogEffect;
        snow = snowEffect;
        rain = rainEffect;
    }

    protected override void OnFirstActivated()
    {
        clear = Look.Read(Engine.Render);
        TrafficRoot?.GetComponentsInChildren(traffic);
    }

    protected override void OnAfterFrame()
    {
        var r = Engine.Render;
        var now = rain is { ActiveSelf: true } ? 2 : snow is { ActiveSelf: true } ? 1 : fog is { ActiveSelf: true } ? 0 : -1;
        if (now != lampsFor)
        {
            // Drivers put their lamps on when rain or fog close in.
            lampsFor = now;
            for (var i = 0; i < traffic.Count; i++)
            {
                traffic[i].Nights = now is 0 or 2;
            }
        }

        var look = now switch
        {
            0 => new Look(new Color(0.5f, 0.52f, 0.56f), new Color(0.78f, 0.8f, 0.82f), 90f, new Color(0.7f, 0.73f, 0.76f), new Color(0.8f, 0.82f, 0.84f)),
            1 => new Look(new Color(0.58f, 0.6f, 0.66f), new Color(0.86f, 0.88f, 0.92f), 230f, new Color(0.62f, 0.66f, 0.72f), new Color(0.86f, 0.88f, 0.92f)),
            2 => new Look(new Color(0.36f, 0.38f, 0.43f), new Color(0.5f, 0.54f, 0.6f), 200f, new Color(0.36f, 0.4f, 0.46f), new Color(0.55f, 0.58f, 0.63f)),
            _ => clear,
        };
        r.Ambient = look.Ambient;
        r.FogColor = look.FogColor;
        r.SkyTop = look.SkyTop;
        r.SkyHorizon = look.SkyHorizon;
        if (look.FogEnd < r.FogEnd)
        {
            r.FogEnd = look.FogEnd;
            r.FogStart = MathF.Min(r.FogStart, look.FogEnd * 0.15f);
        }
    }

    private readonly record struct Look(Color Ambient, Color FogColor, float FogEnd, Color SkyTop, Color SkyHorizon)
    {
        public static Look Read(RenderSettings r) => new(r.Ambient, r.FogColor, float.PositiveInfinity, r.SkyTop, r.SkyHorizon);
    }
}
