using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Cameras;

/// <summary>The garage camera's idle drift: a slow sway along world z and a small bob, each behind its own flag.</summary>
public sealed class AnimScreen : Component
{
    public const float FixedX = 4.37286f;
    public const float MinZ = 4f;
    public const float MaxZ = 4.15f;
    public const float MinY = 0.7f;
    public const float MaxY = 0.75f;

    /// <summary>The camera that is moved.</summary>
    public Transform? Cam;

    private bool IncreaseZ;
    private bool SubtractZ;
    private bool IncreaseY;
    private bool SubtractY;
    private float PositionZ;
    private float PositionY;

    /// <summary>Bob on.</summary>
    public bool Up;

    /// <summary>Sway on.</summary>
    public bool LeftRight;

    protected override void OnFirstActivated()
    {
        IncreaseZ = true;
        SubtractZ = false;
        IncreaseY = true;
        SubtractY = false;
        PositionZ = MinZ;
        PositionY = MinY;
    }

    protected override void OnFrame()
    {
        var step = Engine.Clock.DeltaTime / 25f;
        if (LeftRight)
        {
            Swing(ref PositionZ, ref IncreaseZ, ref SubtractZ, MinZ, MaxZ, step);
        }

        if (Up)
        {
            Swing(ref PositionY, ref IncreaseY, ref SubtractY, MinY, MaxY, step);
        }

        if (Cam.Exists())
        {
            Cam!.Position = new Vector3(FixedX, PositionY, PositionZ);
        }
    }

    // Rising, then falling (in the same frame when the top is passed, so it holds still there for one frame).
    private static void Swing(ref float value, ref bool increase, ref bool subtract, float min, float max, float step)
    {
        if (increase)
        {
            value += step;
            if (value > max)
            {
                increase = false;
                subtract = true;
            }
        }

        if (subtract)
        {
            value -= step;
            if (value < min)
            {
                increase = true;
                subtract = false;
            }
        }
    }
}
