using Sideways.Engine.Ads;

namespace Sideways.Game.Ads;

/// <summary>The banner at the top edge of the screen.</summary>
public sealed class BannerTop : AdBanner
{
    protected override AdPosition Edge => AdPosition.Top;
}
