using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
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

    /// <summary>A post standing on the ground (lamp, signal pole, tree trunk): cars hit it instead of driving through.</summary>
    public static void Post(CityBuild city, string name, Vector3 foot, float width, float height)
    {
        if (city.Colliders is { } parent)
        {
            StaticBox(city.Engine, parent, name, foot + new Vector3(0, height * 0.5f, 0), new Vector3(width, height, width), Quaternion.Identity, "Untagged");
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
