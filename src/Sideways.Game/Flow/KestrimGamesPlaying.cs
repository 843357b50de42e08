using Sideways.Engine.Scene;

namespace Sideways.Game.Flow;

/// <summary>Opens the pages of three other games from buttons. Only web addresses are ever opened.</summary>
public sealed class KestrimGamesPlaying : Component
{
    public string[] ApplicationGames = new string[3];

    public void OpenApplicationGames0() => Open(0);

    public void OpenApplicationGames1() => Open(1);

    public void OpenApplicationGames2() => Open(2);

    private void Open(int index)
    {
        var address = index < ApplicationGames.Length ? ApplicationGames[index] : null;

        // The app service refuses anything but http and https; say which link it was.
        if (address is null || !Engine.App.OpenUrl(address))
        {
            Engine.Report($"The other-games link {index + 1} was not opened.");
        }
    }
}
