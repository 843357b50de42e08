using System.Numerics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Flow;

/// <summary>Slides the water texture along its first axis, 0.03 of its width per second of game time.</summary>
public sealed class Water : Component
{
    private MeshRenderer? surface;

    protected override void OnFrame()
    {
        surface ??= GetComponent<MeshRenderer>();
        if (surface?.Material is { } material)
        {
            material.TextureOffset = new Vector2((float)(0.03 * Engine.Clock.Time), 0f);
        }
    }
}
