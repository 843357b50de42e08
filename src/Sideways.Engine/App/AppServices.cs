namespace Sideways.Engine.App;

public sealed class AppServices
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
