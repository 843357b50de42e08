using Sideways.Engine.Scene;
using Sideways.Game.Flow;

namespace Sideways.Game.Cameras;

/// <summary>On the player car: shows the cabin's own windows in the bonnet view and the outside ones otherwise.</summary>
public sealed class Inside : Component
{
    private Cameras? Kameralar;

    /// <summary>Entry 0: the windows for every outside view; entry 1: the windows for the bonnet view.</summary>
    public GameObject?[] Camlar = new GameObject?[2];

    protected override void OnFirstActivated() => Kameralar = Engine.Objects.FindWithTag(Tags.Features)?.GetComponent<Cameras>();

    protected override void OnFrame()
    {
        if (!Kameralar.Exists())
        {
            Kameralar = Engine.Objects.FindWithTag(Tags.Features)?.GetComponent<Cameras>();
            if (!Kameralar.Exists())
            {
                return;
            }
        }

        // The label, not the mode number, says which view is shown.
        var bonnet = Kameralar!.Kamera.Exists() && Kameralar.Kamera!.Text == "Bonnet";
        Show(0, !bonnet);
        Show(1, bonnet);
    }

    private void Show(int index, bool on)
    {
        if (index < Camlar.Length && Camlar[index].Exists())
        {
            Camlar[index]!.SetActive(on);
        }
    }
}
