using Sideways.Engine.Scene;
using Sideways.Game.Cameras;

namespace Sideways.Game.Content.Garage;

public static partial class GarageScene
{
    // Both the sway and the bob: the showroom should feel alive, and the camera never turns.
    static partial void AttachCameraMotion(GameObject camera)
    {
        var motion = camera.AddComponent<AnimScreen>();
        (motion.Cam, motion.Up, motion.LeftRight) = (camera.Transform, true, true);
    }
}
