namespace Sideways.Engine.Ads;

public sealed class AdvertService
{
    public void Update(double unscaledDelta) => _ = unscaledDelta;
}
