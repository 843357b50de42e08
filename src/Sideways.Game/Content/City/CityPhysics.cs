using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.City;

/// <summary>The City's static colliders and trigger volumes: plain boxes, one object each.</summary>
public static class CityPhysics
{
    public static GameObject StaticBox(GameEngine engine, Transform parent, string name, Vector3 center, Vector3 size, Quaternion rotation, string tag)
    {
        var go = engine.CreateObject(name, parent);
        go.Tag = tag;
        go.Transform.Position = center;
        go.Transform.Rotation = rotation;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>How far out from a kerb its sloped face reaches along the road.</summary>
    public const float KerbRun = 0.6f;

    /// <summary>
    /// Sloped faces on the four sides of a raised rectangle (a pavement) of <paramref name="size"/> and height
    /// <paramref name="top"/> centred on <paramref name="center"/> at road level: a wheel rolls up the kerb instead
    /// of meeting a step, which would throw the car into the air.
    /// </summary>
    public static void KerbSlopes(GameEngine engine, Transform parent, Vector3 center, Vector2 size, float top, MeshBuilder? look, Color colour)
    {
        const float thickness = 0.3f;
        var pitch = MathF.Atan2(top, KerbRun);
        var slope = MathF.Sqrt((top * top) + (KerbRun * KerbRun));
        for (var k = 0; k < 4; k++)
        {
            // Outward direction, the half-size across it and the length of the side.
            var (dir, half, length) = k switch
            {
                0 => (Vector3.UnitZ, size.Y * 0.5f, size.X),
                1 => (-Vector3.UnitZ, size.Y * 0.5f, size.X),
                2 => (Vector3.UnitX, size.X * 0.5f, size.Y),
                _ => (-Vector3.UnitX, size.X * 0.5f, size.Y),
            };
            var rotation = Euler.ToQuaternion(pitch * Euler.Rad2Deg, MathF.Atan2(dir.X, dir.Z) * Euler.Rad2Deg, 0f);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var edge = center + (dir * half);
            var middle = edge + (dir * (KerbRun * 0.5f)) + new Vector3(0f, top * 0.5f, 0f);
            StaticBox(engine, parent, "Kerb Slope", middle - (up * (thickness * 0.5f)), new Vector3(length, thickness, slope), rotation, "Untagged");
            if (look is not null)
            {
                var side = Vector3.Cross(Vector3.UnitY, dir) * (length * 0.5f);
                var inner = edge + new Vector3(0f, top + 0.005f, 0f);
                var outer = edge + (dir * KerbRun) + new Vector3(0f, 0.005f, 0f);
                look.Quad(inner - side, inner + side, outer + side, outer - side, colour);
                look.Quad(inner + side, inner - side, outer - side, outer + side, colour);
            }
        }
    }

    /// <summary>A post standing on the ground (lamp, signal pole, tree trunk): cars hit it instead of driving through.</summary>
    public static void Post(CityBuild city, string name, Vector3 foot, float width, float height)
    {
        if (city.Colliders is { } parent)
        {
            // Smooth painted metal or bark: a car pressed against it slides off instead of sticking.
            var post = StaticBox(city.Engine, parent, name, foot + new Vector3(0, height * 0.5f, 0), new Vector3(width, height, width), Quaternion.Identity, "Untagged");
            var collider = post.GetComponent<BoxCollider>()!;
            collider.Friction = PhysicsWorld.PanelFriction;
            collider.IsPost = true;
        }
    }

    /// <summary>A trigger volume named as the traffic rules read it, placed in world space under a parent.</summary>
    public static GameObject Volume(GameEngine engine, Transform parent, string name, Vector3 center, Vector3 size, Quaternion rotation)
    {
        var go = engine.CreateObject(name, parent);
        go.Transform.Position = center;
        go.Transform.Rotation = rotation;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }
}
