/*
 * Keeps one flag per customisation page and shows or hides the page objects to match. The public
 * UI methods all go through Toggle, which closes an open page, or opens a closed one and shuts the
 * rest, so at most one flag is set.
 */
using Sideways.Engine.Scene;

namespace Sideways.Game.Garage;

/// <summary>The seven customisation pages as tabs that can also be closed: one open at a time, or none.</summary>
public sealed class Features : Component
{
    public List<GameObject?> ModificationPages = new();
    private readonly bool[] open = new bool[7];

    internal bool Paints => open[0];

    internal bool Wheels => open[1];

    internal bool Spoilers => open[2];

    internal bool Neons => open[3];

    internal bool Hoods => open[4];

    internal bool Roofs => open[5];

    internal bool Glass => open[6];

    /// <summary>The open page, or −1.</summary>
    public int OpenPage => Array.IndexOf(open, true);

    public void PaintsUI() => Toggle(0);

    public void WheelsUI() => Toggle(1);

    public void SpoilersUI() => Toggle(2);

    public void NeonsUI() => Toggle(3);

    public void HoodsUI() => Toggle(4);

    public void RoofsUI() => Toggle(5);

    public void GlassUI() => Toggle(6);

    private void Toggle(int page)
    {
        var was = open[page];
        open[page] = !was;
        // Closing needs no pass over the others, which are already closed. With page 2 open,
        // Toggle(2) leaves none open, while Toggle(4) opens 4 and closes 2.
        if (was)
        {
            Page(page)?.SetActive(false);
            return;
        }

        Page(page)?.SetActive(true);
        for (var i = 0; i < open.Length; i++)
        {
            if (i != page)
            {
                Page(i)?.SetActive(false);
                open[i] = false;
            }
        }
    }

    /// <summary>
    /// A missing page gives null; its flag still changes, only nothing is shown.
    /// </summary>
    private GameObject? Page(int i) => i < ModificationPages.Count && ModificationPages[i].Exists() ? ModificationPages[i] : null;
}
