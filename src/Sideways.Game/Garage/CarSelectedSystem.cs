/*
 * Steps through the garage's cars by an index that is kept in the preferences under Database. The
 * step methods only change the index and hide everything; OnFrame then stores the index, wraps it
 * into 0 to 2 and shows the matching car, feature set and name. On first activation the index is
 * read back, and a short sequence hides everything once more so that only the chosen pair returns.
 */
using System.Collections;
using System.Numerics;
using Sideways.Engine.Scene;
using Sideways.Engine.Time;
using Sideways.Engine.Ui;

namespace Sideways.Game.Garage;

/// <summary>The garage carousel: shows one of the three cars with its feature set, names it, stores the index.</summary>
public sealed class CarSelectedSystem : Component
{
    public List<GameObject?> Cars = [null, null, null];
    public List<GameObject?> Features = [null, null, null];
    public string Database = string.Empty;
    public UiText? Header;
    public bool Reset;
    internal int DatabaseNumber;

    private readonly WaitSeconds beginsWait = new(0.2f);

    /// <summary>The car shown now (0 to 2 once a frame has run).</summary>
    public int Chosen => DatabaseNumber;

    public void SelectedRight()
    {
        DatabaseNumber += 1;
        ObjectsActivate();
    }

    /// <summary>
    /// Stepping left from 0 gives -1, which the next OnFrame turns into 2.
    /// </summary>
    public void SelectedLeft()
    {
        DatabaseNumber -= 1;
        ObjectsActivate();
    }

    /// <summary>Turns every car to face the viewer (true) or away from it (false).</summary>
    public void CarTranslate(bool Exit)
    {
        var rotation = Exit ? Quaternion.Identity : Euler.ToQuaternion(0f, 180f, 0f);
        for (var i = 0; i < Cars.Count; i++)
        {
            if (Cars[i].Exists())
            {
                Cars[i]!.Transform.Rotation = rotation;
            }
        }
    }

    protected override void OnFirstActivated()
    {
        DatabaseNumber = Palette.Read(Engine.Prefs, Database);
        StartSequence(Begins());
    }

    protected override void OnFrame()
    {
        // Runs on every frame, so a step needs no save of its own; while Reset is set, 0 is stored
        // whatever car is shown.
        DatabaseReset();
        if (DatabaseNumber >= 3)
        {
            DatabaseNumber = 0;
        }
        else if (DatabaseNumber < 0)
        {
            DatabaseNumber = 2;
        }

        var chosen = At(Cars, DatabaseNumber);
        for (var i = 0; i < Cars.Count; i++)
        {
            if (chosen is not null && !chosen.ActiveSelf)
            {
                At(Cars, i)?.SetActive(false);
                At(Features, i)?.SetActive(false);
            }

            chosen?.SetActive(true);
            At(Features, DatabaseNumber)?.SetActive(true);
            // The header takes the car object's name, and is written only when the text differs.
            if (chosen is not null && Header.Exists() && Header!.Text != chosen.Name)
            {
                Header.Text = chosen.Name;
            }
        }
    }

    /// <summary>
    /// Code that changes the index calls this to clear the previous pair, since OnFrame relies on
    /// it to hide whatever else was showing.
    /// </summary>
    private void ObjectsActivate()
    {
        for (var i = 0; i < Cars.Count; i++)
        {
            At(Cars, i)?.SetActive(false);
        }

        for (var i = 0; i < Features.Count; i++)
        {
            At(Features, i)?.SetActive(false);
        }
    }

    private void DatabaseReset() => Palette.Store(Engine.Prefs, Database, Reset ? 0 : DatabaseNumber);

    private IEnumerator Begins()
    {
        // Waits 0.2 seconds, then clears cars and feature sets that were active from the start.
        yield return beginsWait;
        ObjectsActivate();
    }

    /// <summary>
    /// Gives null for an index outside the list or an object that no longer exists, so callers can
    /// use ?. throughout.
    /// </summary>
    private static GameObject? At(List<GameObject?> list, int i) => i >= 0 && i < list.Count && list[i].Exists() ? list[i] : null;
}
