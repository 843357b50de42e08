using System.Numerics;

namespace Sideways.Engine.Scene;

/// <summary>
/// The last two physics poses of a moving body, and the pose it is drawn at between them. Physics steps every
/// 0.02 s while frames come at the screen's rate, so a body drawn where the last step left it stands still on
/// the frames without a step; drawn part of the way from the pose before, it moves on every frame, one step
/// behind. Only drawing (and the camera that frames the drawing) reads this; the rules read the transform.
/// </summary>
public sealed class RenderPose
{
    /// <summary>Farther than this in one step is a teleport (a reset, a respawn): drawn where it landed.</summary>
    public const float TeleportDistance = 5f;

    private Vector3 previousPosition;
    private Quaternion previousRotation = Quaternion.Identity;
    private Vector3 lastPosition;
    private Quaternion lastRotation = Quaternion.Identity;
    private int lastVersion = -1;
    private bool hasPrevious;
    private bool blending;
    private bool shown;
    private int shownVersion;
    private float lastAlpha = 1f;

    // A blend is worked out when first read: most bodies' corrections are never read (a script moved the body
    // since the step, or nothing draws it, as headless).
    private bool blendPending;
    private Matrix4x4 correction = Matrix4x4.Identity;
    private Quaternion correctionRotation = Quaternion.Identity;

    /// <summary>From the transform's pose to the drawn one: drawn = world × <see cref="Correction"/>.</summary>
    public Matrix4x4 Correction
    {
        get
        {
            WorkBlend();
            return correction;
        }
    }

    /// <summary>The rotation part of <see cref="Correction"/>: drawn rotation = this × world rotation.</summary>
    public Quaternion CorrectionRotation
    {
        get
        {
            WorkBlend();
            return correctionRotation;
        }
    }

    /// <summary>Whether a physics step has left a pose here (a body's), rather than one only shown.</summary>
    public bool Pushed => lastVersion >= 0;

    /// <summary>The pose a physics step left the body in.</summary>
    public void Push(Vector3 position, Quaternion rotation, int version)
    {
        if (lastVersion < 0 || Vector3.DistanceSquared(position, lastPosition) > TeleportDistance * TeleportDistance)
        {
            (previousPosition, previousRotation) = (position, rotation);
        }
        else
        {
            (previousPosition, previousRotation) = (lastPosition, lastRotation);
        }

        (lastPosition, lastRotation, lastVersion) = (position, rotation, version);
        hasPrevious = true;
    }

    /// <summary>
    /// Places the drawn pose <paramref name="alpha"/> (0 to 1) of the way from the pose before the last step to
    /// the last one; the share of a step the clock holds back.
    /// </summary>
    public void Blend(float alpha)
    {
        shown = false;
        blending = hasPrevious;
        if (!blending)
        {
            return;
        }

        lastAlpha = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 1f;
        blendPending = true;
    }

    private void WorkBlend()
    {
        if (!blendPending)
        {
            return;
        }

        blendPending = false;
        var a = lastAlpha;
        SetCorrection(lastPosition, lastRotation, Vector3.Lerp(previousPosition, lastPosition, a), Quaternion.Slerp(previousRotation, lastRotation, a));
    }

    private void SetCorrection(Vector3 position, Quaternion rotation, Vector3 drawnPosition, Quaternion drawnRotation)
    {
        var current = Matrix4x4.CreateFromQuaternion(rotation);
        current.Translation = position;
        var drawn = Matrix4x4.CreateFromQuaternion(drawnRotation);
        drawn.Translation = drawnPosition;
        Matrix4x4.Invert(current, out var inverse);
        correction = inverse * drawn;
        correctionRotation = Quaternion.Normalize(drawnRotation * Quaternion.Inverse(rotation));
    }

    /// <summary>
    /// Draws <paramref name="t"/> at a pose given outright (a replay between two recorded frames) until
    /// <see cref="Hide"/>, the next blend, or anything moving it.
    /// </summary>
    public void Show(Transform t, Vector3 position, Quaternion rotation)
    {
        blendPending = false;
        SetCorrection(t.Position, t.Rotation, position, rotation);
        shown = true;
        shownVersion = t.Version;
    }

    /// <summary>Back to the blend between the last two steps (or the transform's own pose).</summary>
    public void Hide()
    {
        if (shown)
        {
            shown = false;
            if (blending)
            {
                Blend(lastAlpha);
            }
        }
    }

    /// <summary>Whether the correction holds for the transform: nothing moved it since it was set.</summary>
    public bool Applies(Transform body) => shown ? body.Version == shownVersion : blending && body.Version == lastVersion;
}
