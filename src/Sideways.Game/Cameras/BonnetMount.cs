using Sideways.Engine.Scene;
using Sideways.Game.Flow;

namespace Sideways.Game.Cameras;

/// <summary>
/// Keeps the bonnet camera on the car's anchor tagged "Bonnet". The camera copies the anchor's placement rather
/// than hanging under it, so the mode object stays with the level when the car is replaced.
/// </summary>
public sealed class BonnetMount : Component
{
    /// <summary>The anchor on the car; looked up by tag "Bonnet" while empty.</summary>
    public Transform? Anchor;

    protected override void OnAfterFrame()
    {
        if (!Anchor.Exists())
        {
            Anchor = Engine.Objects.FindWithTag(Tags.Bonnet)?.Transform;
            if (!Anchor.Exists())
            {
                return;
            }
        }

        Transform.SetPositionAndRotation(Anchor!.Position, Anchor.Rotation);
    }
}
