namespace Sideways.Engine.Scene;

/// <summary>The objects of one loaded (or loading) scene.</summary>
public sealed class SceneData
{
    internal SceneData(string name, bool persistent)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    public bool IsPersistent { get; }

    /// <summary>A scene being built in stages is not loaded: its objects are invisible until activation.</summary>
    public bool Loaded { get; internal set; }

    internal List<GameObject> Objects { get; } = new();

    /// <summary>Components whose created-hook waits for the scene's activation.</summary>
    internal List<Component> AwaitingCreation { get; } = new();

    /// <summary>Every object of the scene, active or not (checks and tools; the game finds by tag or name).</summary>
    public IReadOnlyList<GameObject> ObjectList => Objects;
}
