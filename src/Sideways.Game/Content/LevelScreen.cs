using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Cameras;
using Sideways.Game.Content.Controls;
using Sideways.Game.Content.Flow;
using Sideways.Game.Content.InGame;
using Sideways.Game.Flow;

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
/// The one screen every level uses, built by each subsystem's panel builder in this order. Its controls'
/// names are in <see cref="ObjectNames"/>.
/// </summary>
public static class LevelScreen
{
    /// <summary>The run's start options (touch on or off), set when the game is installed.</summary>
    internal static readonly EngineStatic<GameStartOptions> StartOptions = new();

    public static LevelScreenContext Build(GameEngine engine, string level)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.Tag = Tags.Canvas;
        canvas.AddComponent<Canvas>();
        var features = engine.CreateObject("Features");
        features.Tag = Tags.Features;
        var ctx = new LevelScreenContext(engine, level, canvas, features);

        // Touch controls, dashboard, nitro, drift panel.
        DrivingPanel.Build(ctx);

        // Camera modes, their label and buttons.
        CameraPanel.Build(ctx);

        // Indicators, reset, lights, handling mode, slow motion, pause.
        FeaturePanel.Build(ctx);

        // Level-specific panels (weather, other games, language texts).
        ExtrasPanel.Build(ctx);

        // Settings, fuel gauge, restart and quit.
        LevelFlowPanel.Build(ctx);

        // Replay and Save replay on the pause panel.
        Replay.ReplayPanel.Build(ctx);
        return ctx;
    }
}
