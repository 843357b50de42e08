/*
 * Runs a repeating signal from one countdown, Timer, and shows it by activating and deactivating
 * lamp objects. OnCreated fills the lamp lists from the child hierarchy, which has to happen
 * before the other methods touch them. OnFirstActivated darkens the lamps, then OnFrame picks the
 * phase from Timer and hands the lists to Switch. The phase is not stored: the active state of a
 * list's first lamp tells whether it was already entered.
 */
using Sideways.Engine.Scene;

namespace Sideways.Game.Traffic;

/// <summary>
/// One traffic-light group: every head under it shows the same colour. The clock falls by 2 a second
/// through green (22..12), yellow (12..10) and red (10..0), then wraps; a group is switched once on
/// entering a phase. The scene gives the lamp lists their length; the lamps are found here.
/// </summary>
public sealed class Dummy : Component
{
    public Transform[] Red = Array.Empty<Transform>();
    public Transform[] Yellow = Array.Empty<Transform>();
    public Transform[] Green = Array.Empty<Transform>();
    public float Timer;

    private GameObject[] Redi = Array.Empty<GameObject>();
    private GameObject[] Yellowi = Array.Empty<GameObject>();
    private GameObject[] Greeni = Array.Empty<GameObject>();

    protected override void OnCreated()
    {
        Redi = new GameObject[Red.Length];
        Greeni = new GameObject[Green.Length];
        Yellowi = new GameObject[Yellow.Length];
        // The first child holds the heads; head i carries its red, yellow and green lamps as
        // children 0, 1 and 2, so their order matters.
        var container = Transform.GetChild(0);
        for (var i = 0; i < Red.Length; i++)
        {
            Redi[i] = container.GetChild(i).GameObject;
            Red[i] = Redi[i].Transform.GetChild(0);
        }

        for (var i = 0; i < Yellow.Length; i++)
        {
            Yellowi[i] = container.GetChild(i).GameObject;
            Yellow[i] = Yellowi[i].Transform.GetChild(1);
        }

        for (var i = 0; i < Green.Length; i++)
        {
            Greeni[i] = container.GetChild(i).GameObject;
            Green[i] = Greeni[i].Transform.GetChild(2);
        }
    }

    protected override void OnFirstActivated()
    {
        // Red's length drives all three lists, so Yellow and Green need at least as many entries.
        // Starting dark lets the first phase check trigger a full switch.
        for (var i = 0; i < Red.Length; i++)
        {
            Red[i].GameObject.SetActive(false);
            Green[i].GameObject.SetActive(false);
            Yellow[i].GameObject.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        Timer -= 2f * Engine.Clock.DeltaTime;
        if (Timer < 0f)
        {
            // Overshoot below zero is dropped; a cycle lasts about 11 seconds: 5 green, 1 yellow,
            // 5 red.
            Timer = 22f;
            return;
        }

        // The bounds are strict: at exactly 10, 12 or 22 no branch runs and the lamps keep their
        // state.
        if (Timer > 0f && Timer < 10f)
        {
            if (!Red[0].GameObject.ActiveSelf)
            {
                Switch(Red, true);
                Switch(Yellow, false);
                Switch(Green, false);
            }
        }
        else if (Timer > 10f && Timer < 12f)
        {
            if (!Yellow[0].GameObject.ActiveSelf)
            {
                Switch(Red, false);
                Switch(Yellow, true);
                Switch(Green, false);
            }
        }
        else if (Timer > 12f && Timer < 22f)
        {
            if (!Green[0].GameObject.ActiveSelf)
            {
                Switch(Red, false);
                Switch(Yellow, false);
                Switch(Green, true);
            }
        }
    }

    private static void Switch(Transform[] lamps, bool on)
    {
        for (var i = 0; i < lamps.Length; i++)
        {
            lamps[i].GameObject.SetActive(on);
        }
    }
}
