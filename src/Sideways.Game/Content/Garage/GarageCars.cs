using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game.Content.Cars;
using Sideways.Game.Garage;

namespace Sideways.Game.Content.Garage;

/// <summary>The selectors' view of the car models.</summary>
public static class GarageCars
{
    public static CarParts PartsOf(CarModel model)
    {
        var pictures = new List<GameObject>();
        for (var i = 0; i < model.WheelSets.Count; i++)
        {
            // The sets draw through the wheels' rims; the front-right rim of each set is its picture.
            pictures.Add(model.WheelFR.Transform.Find("Rim " + i)?.GameObject ?? model.WheelSets[i]);
        }

        return new CarParts
        {
            Name = model.Name,
            Body = model.Body,
            PaintObjects = model.PaintObjects,
            GlassObjects = model.GlassObjects,
            NeonObjects = model.NeonObjects,
            Hoods = model.Hoods,
            Roofs = model.Roofs,
            Spoilers = model.Spoilers,
            WheelSets = model.WheelSets,
            WheelPictures = pictures,
        };
    }

    /// <summary>
    /// Finds the selectors' parts in a built car model by its layout (a driven car's template holds the
    /// model but not its record): the body tagged "Vehicle", the variant groups, and the parts named
    /// "Paint", "Glass" and "Neon", in build order.
    /// </summary>
    public static CarParts? FindParts(GameObject modelRoot, string name)
    {
        var body = FindTagged(modelRoot.Transform, "Vehicle");
        if (body is null)
        {
            return null;
        }

        List<GameObject> paint = [], glass = [], neon = [];
        Collect(modelRoot.Transform, paint, glass, neon);
        var wheelSets = Children(modelRoot.Transform.FindDeep("Wheel Sets"));
        var front = modelRoot.Transform.FindDeep("Wheel FR");
        var pictures = new List<GameObject>();
        for (var i = 0; i < wheelSets.Count; i++)
        {
            pictures.Add(front?.Find("Rim " + i)?.GameObject ?? wheelSets[i]);
        }

        return new CarParts
        {
            Name = name,
            Body = body,
            PaintObjects = paint,
            GlassObjects = glass,
            NeonObjects = neon,
            Hoods = Children(modelRoot.Transform.FindDeep("Hoods")),
            Roofs = Children(modelRoot.Transform.FindDeep("Roofs")),
            Spoilers = Children(modelRoot.Transform.FindDeep("Spoilers")),
            WheelSets = wheelSets,
            WheelPictures = pictures,
        };
    }

    private static GameObject? FindTagged(Transform t, string tag)
    {
        if (t.GameObject.CompareTag(tag))
        {
            return t.GameObject;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            if (FindTagged(t.GetChild(i), tag) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static void Collect(Transform t, List<GameObject> paint, List<GameObject> glass, List<GameObject> neon)
    {
        var go = t.GameObject;
        if (go.GetComponent<Sideways.Engine.Rendering.MeshRenderer>() is not null)
        {
            switch (go.Name)
            {
                case "Paint": paint.Add(go); break;
                case "Glass": glass.Add(go); break;
                case "Neon": neon.Add(go); break;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), paint, glass, neon);
        }
    }

    private static List<GameObject> Children(Transform? group)
    {
        var list = new List<GameObject>();
        for (var i = 0; group is not null && i < group.ChildCount; i++)
        {
            list.Add(group.GetChild(i).GameObject);
        }

        return list;
    }

    /// <summary>A showroom car: the model alone, without the driving parts.</summary>
    public static CarParts BuildShowroomCar(GameEngine engine, int carIndex, GameObject parent)
    {
        var model = CarModels.Build(engine, carIndex, parent);
        // Only a level's panel blinks the indicators; parked in the showroom they are dark.
        model.IndicatorLeft.SetActive(false);
        model.IndicatorRight.SetActive(false);
        return PartsOf(model);
    }
}
