using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Flow;

/// <summary>Shows one of three weather effects and keeps it next to the player car; a button steps it.</summary>
public sealed class Weather : Component
{
    /// <summary>How far towards negative x the effect sits from the car.</summary>
    private const float SideOffset = 15f;

    public GameObject?[] Weathers = new GameObject?[3];

    private GameObject? Player;

    public int intWeather;

    /// <summary>Steps to the next weather: 0, 1, 2, 0, ...</summary>
    public void Select()
    {
        intWeather++;
        Apply();
    }

    protected override void OnFirstActivated()
    {
        Player = Engine.Objects.FindWithTag(Tags.Player);
        Apply();
    }

    protected override void OnFrame()
    {
        if (!Player.Exists())
        {
            Player = Engine.Objects.FindWithTag(Tags.Player);
            return;
        }

        Transform.Position = Player!.Transform.Position - new Vector3(SideOffset, 0f, 0f);
    }

    private void Apply()
    {
        if (intWeather >= 3)
        {
            intWeather = 0;
        }

        // Choice 0 shows the last effect, 2 the first.
        Show(0, intWeather == 2);
        Show(1, intWeather == 1);
        Show(2, intWeather == 0);
    }

    private void Show(int index, bool on)
    {
        if (index < Weathers.Length && Weathers[index].Exists())
        {
            Weathers[index]!.SetActive(on);
        }
    }
}
