using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Tests.Garage;

/// <summary>Tiny scenes for the garage's components: an engine, a scene built from a block, frames.</summary>
internal static class GarageFixture
{
    public const double Frame = HeadlessWorld.Frame;

    public static GameEngine Engine(Action<GameEngine>? seedPrefs = null)
    {
        var e = HeadlessWorld.New();
        seedPrefs?.Invoke(e);
        return e;
    }

    /// <summary>Registers <paramref name="build"/> as scene <paramref name="name"/> and loads it at once.</summary>
    public static void Load(this GameEngine e, string name, Action<GameEngine> build)
    {
        e.Scenes.Register(name, HeadlessWorld.Builder(build));
        e.Scenes.LoadImmediate(name);
    }

    /// <summary>One frame with <paramref name="key"/> held (it goes down in that frame), then released.</summary>
    public static void Tap(this GameEngine e, Engine.Input.Key key)
    {
        e.Input.SetKey(key, true);
        e.Tick(Frame);
        e.Input.SetKey(key, false);
        e.Tick(Frame);
    }

    /// <summary>An object with a renderer and a material of its own colour.</summary>
    public static GameObject Painted(GameEngine e, string name, Color colour)
    {
        var go = e.CreateObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Material = new Material(name, colour);
        return go;
    }

    public static List<GameObject?> Objects(GameEngine e, string prefix, int count)
    {
        var list = new List<GameObject?>();
        for (var i = 0; i < count; i++)
        {
            list.Add(e.CreateObject(prefix + " " + i));
        }

        return list;
    }

    public static Color ColourOf(GameObject go) => go.GetComponent<MeshRenderer>()!.Material!.MainColor;
}
