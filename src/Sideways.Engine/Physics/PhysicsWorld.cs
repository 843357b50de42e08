namespace Sideways.Engine.Physics;

/// <summary>The rigid-body world stepped once per physics step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly GameEngine engine;

    internal PhysicsWorld(GameEngine engine) => this.engine = engine;

    internal GameEngine Engine => engine;

    internal void Step(float dt)
    {
        _ = dt;
    }

    internal void DispatchReports()
    {
    }
}
