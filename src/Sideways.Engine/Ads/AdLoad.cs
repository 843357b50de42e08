namespace Sideways.Engine.Ads;

/// <summary>The loading clock every advert object shares: idle, counting down, filled, or given up.</summary>
internal struct AdLoad
{
    private double remaining;

    public bool IsLoading { get; private set; }

    public bool IsLoaded { get; private set; }

    /// <summary>Starts loading unless already loading or filled.</summary>
    public void Start(double delay)
    {
        if (IsLoading || IsLoaded)
        {
            return;
        }

        IsLoading = true;
        remaining = delay;
    }

    public void Advance(double delta, bool fail)
    {
        if (!IsLoading)
        {
            return;
        }

        remaining -= delta;
        if (remaining > 0)
        {
            return;
        }

        IsLoading = false;
        IsLoaded = !fail; // a failed load is silent: the advert just stays empty
    }

    public void Clear()
    {
        IsLoading = false;
        IsLoaded = false;
    }
}
