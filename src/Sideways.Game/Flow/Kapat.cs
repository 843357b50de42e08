using System.Collections;
using Sideways.Engine.Scene;
using Sideways.Engine.Time;

namespace Sideways.Game.Flow;

/// <summary>Hides its own object 0.2 s of game time after the object is first shown; once per lifetime.</summary>
public sealed class Kapat : Component
{
    private readonly WaitSeconds wait = new(0.2f);

    protected override void OnFirstActivated() => StartSequence(Close());

    private IEnumerator Close()
    {
        yield return wait;
        GameObject.SetActive(false);
    }
}
