using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Flow;

/// <summary>
/// Lists cameras that another part of the scene made into the <see cref="Settings"/> on the same
/// object, by their objects' names, once the whole scene exists.
/// </summary>
public sealed class SceneCameras : Component
{
    public string[] Names = [];

    protected override void OnCreated()
    {
        var settings = GetComponent<Settings>();
        if (settings is null)
        {
            return;
        }

        var found = new List<Camera?>(settings.Kameralar);
        foreach (var name in Names)
        {
            var camera = Engine.Objects.FindIncludingInactive(name)?.GetComponent<Camera>();
            if (camera is not null && !found.Contains(camera))
            {
                found.Add(camera);
            }
        }

        settings.Kameralar = [.. found];
    }
}
