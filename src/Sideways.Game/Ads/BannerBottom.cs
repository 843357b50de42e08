using Sideways.Engine.Ads;

namespace Sideways.Game.Ads;

/// <summary>The banner at the bottom edge of the screen.</summary>
public sealed class BannerBottom : AdBanner
{
    protected override AdPosition Edge => AdPosition.Bottom;
}
