using Sideways.Engine.Scene;

namespace Sideways.Game.Vehicle;

// TEMPORARY stand-in until the car controller lands on main; never merged.
public sealed class CarPhysics : Component
{
    public float Mph;
    public float PositionZ;
    public float Horizontal;
    public int Physics = 1;
    public bool FrontLight;
}
