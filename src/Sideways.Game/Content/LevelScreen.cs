using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;

namespace Sideways.Game.Content;

/// <summary>What a level's screen builder gets: the canvas, the "Features" object and the level's name.</summary>
public sealed class LevelScreenContext
{
    public LevelScreenContext(GameEngine engine, string level, GameObject canvas, GameObject features)
    {
        Engine = engine;
        Level = level;
        Canvas = canvas;
        Features = features;
    }

    public GameEngine Engine { get; }

    public string Level { get; }

    /// <summary>The screen's canvas object, tagged "Canvas".</summary>
    public GameObject Canvas { get; }

    /// <summary>The level's control-panel object, tagged "Features".</summary>
    public GameObject Features { get; }
}

/// <summary>
/// The one screen every level uses. Each subsystem adds its panels in its own file
/// (LevelScreen.&lt;Subsystem&gt;.cs) through the partial steps below, in this order.
/// </summary>
public static partial class LevelScreen
{
    public static LevelScreenContext Build(GameEngine engine, string level)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.Tag = "Canvas";
        canvas.AddComponent<Canvas>();
        var features = engine.CreateObject("Features");
        features.Tag = "Features";
        var ctx = new LevelScreenContext(engine, level, canvas, features);
        BuildDriving(ctx);
        BuildCameras(ctx);
        BuildFeaturePanel(ctx);
        BuildLevelExtras(ctx);
        BuildFlow(ctx);
        return ctx;
    }

    /// <summary>Touch controls, dashboard, nitro, drift panel.</summary>
    static partial void BuildDriving(LevelScreenContext ctx);

    /// <summary>Camera modes, their label and buttons.</summary>
    static partial void BuildCameras(LevelScreenContext ctx);

    /// <summary>Indicators, reset, lights, handling mode, slow motion, pause.</summary>
    static partial void BuildFeaturePanel(LevelScreenContext ctx);

    /// <summary>Level-specific panels (weather, other games, language texts).</summary>
    static partial void BuildLevelExtras(LevelScreenContext ctx);

    /// <summary>Settings, fuel gauge, restart and quit.</summary>
    static partial void BuildFlow(LevelScreenContext ctx);
}
