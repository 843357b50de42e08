using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.City;

/// <summary>
/// Sets the sky, light and fog to suit whichever weather effect is shown: the effects themselves are
/// only particles, and rain under a blue sky does not read as rain.
/// </summary>
public sealed class WeatherLook : Component
{
    private GameObject? fog;
    private GameObject? snow;
    private GameObject? rain;
    private Look clear;
    private int shown = -2;

    public void Configure(GameObject fogEffect, GameObject snowEffect, GameObject rainEffect)
    {
        fog = fogEffect;
        snow = snowEffect;
        rain = rainEffect;
    }

    protected override void OnFirstActivated() => clear = Look.Read(Engine.Render);

    protected override void OnFrame()
    {
        var now = rain is { ActiveSelf: true } ? 2 : snow is { ActiveSelf: true } ? 1 : fog is { ActiveSelf: true } ? 0 : -1;
        if (now == shown)
        {
            return;
        }

        shown = now;
        var look = now switch
        {
            0 => clear with { FogColor = new Color(0.78f, 0.8f, 0.82f), FogStart = 8f, FogEnd = 120f, SkyTop = new Color(0.7f, 0.73f, 0.76f), SkyHorizon = new Color(0.8f, 0.82f, 0.84f) },
            1 => clear with { FogColor = new Color(0.86f, 0.88f, 0.92f), FogStart = 40f, FogEnd = 300f, SkyTop = new Color(0.62f, 0.66f, 0.72f), SkyHorizon = new Color(0.86f, 0.88f, 0.92f), Ambient = new Color(0.58f, 0.6f, 0.66f) },
            2 => clear with { FogColor = new Color(0.5f, 0.54f, 0.6f), FogStart = 30f, FogEnd = 260f, SkyTop = new Color(0.36f, 0.4f, 0.46f), SkyHorizon = new Color(0.55f, 0.58f, 0.63f), Ambient = new Color(0.36f, 0.38f, 0.43f) },
            _ => clear,
        };
        look.Write(Engine.Render);
    }

    private readonly record struct Look(Color Ambient, Color FogColor, float FogStart, float FogEnd, Color SkyTop, Color SkyHorizon)
    {
        public static Look Read(RenderSettings r) => new(r.Ambient, r.FogColor, r.FogStart, r.FogEnd, r.SkyTop, r.SkyHorizon);

        public void Write(RenderSettings r)
        {
            r.Ambient = Ambient;
            r.FogColor = FogColor;
            r.FogStart = FogStart;
            r.FogEnd = FogEnd;
            r.SkyTop = SkyTop;
            r.SkyHorizon = SkyHorizon;
        }
    }
}
