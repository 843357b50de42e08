using System.Numerics;
using Sideways.Engine.Input;
using Sideways.Engine.Scene;
using Sideways.Engine.Storage;
using Sideways.Engine.Ui;

namespace Sideways.Engine.Host;

/// <summary>What a soak run found.</summary>
public sealed record SoakResult(double GameMinutes, int Errors, int NonFinite, int Fell, double MemoryGrowthPercent, bool PrefsOk, int SceneChanges, int Clicks)
{
    /// <summary>How many times the game slowed to a near stop (the fuel stops).</summary>
    public int SlowDowns { get; init; }

    public bool Passed => Errors == 0 && NonFinite == 0 && Fell == 0 && MemoryGrowthPercent <= 10 && PrefsOk;

    public string Line => FormattableString.Invariant(
        $"soak game_minutes={GameMinutes:0} errors={Errors} nan={NonFinite} fell={Fell} mem_growth_pct={MemoryGrowthPercent:0.0} prefs_ok={(PrefsOk ? "true" : "false")}");
}

/// <summary>
/// Plays the game headless for a long stretch of game time with random driving, handbrake, camera
/// and panel input and scene changes, and watches for faults: component errors, non-finite transforms,
/// the player's car below the world, managed memory growth and an unreadable preference file.
/// </summary>
public sealed class SoakRunner
{
    private static readonly Key[] DriveKeys = { Key.W, Key.S, Key.A, Key.D, Key.Space, Key.B };
    private static readonly Key[] TapKeys = { Key.K, Key.Escape };
    private readonly GameEngine engine;
    private readonly List<UiButton> buttons = new();
    private readonly List<GameObject> objects = new();

    private readonly string playerTag;

    /// <summary>A runner that watches the object tagged <paramref name="playerTag"/> for falling below the world.</summary>
    public SoakRunner(GameEngine engine, string playerTag)
    {
        this.engine = engine;
        this.playerTag = playerTag;
    }

    /// <summary>Scenes to change between; the first is where the run starts.</summary>
    public IReadOnlyList<string> Scenes { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Starts a change to the named scene; by default a plain asynchronous load. The game passes its own
    /// route (the loading screen), which also keeps the last scene it loaded referenced: changes that
    /// went around it would leave an old scene alive and read as grown memory.
    /// </summary>
    public Action<string>? ChangeScene { get; init; }

    /// <summary>Game seconds between scene changes.</summary>
    public double SceneChangeSeconds { get; init; } = 180;

    /// <summary>Buttons, by object name, never clicked at random (quitting would end the run).</summary>
    public IReadOnlySet<string> AvoidButtons { get; init; } = new HashSet<string>();

    /// <summary>Game seconds after a scene comes up at which memory is measured, so every measure of a scene is taken at the same stage.</summary>
    public const double MeasureAfterSceneSeconds = 5;

    /// <summary>Where memory is first measured; growth is counted from there.</summary>
    public double WarmupGameMinutes { get; init; } = 10;

    public Action<string>? Progress { get; init; }

    public SoakResult Run(double gameMinutes)
    {
        var rnd = engine.Random;
        var faultsAtStart = engine.FaultCount;
        var nonFinite = 0;
        var fell = 0;
        var belowSince = -1.0;
        var sceneChanges = 0;
        var clicks = 0;
        var slowDowns = 0;
        var wasSlow = false;
        // Scenes differ in size (the City holds about three times the Yard's memory), and random play
        // can keep a gone scene alive for a moment, so growth compares each scene's lowest measure in
        // the first and in the second half of the run after the warm-up: a leak raises that floor.
        var early = new Dictionary<string, long>(StringComparer.Ordinal);
        var late = new Dictionary<string, long>(StringComparer.Ordinal);
        var scene = engine.Scenes.Current;
        // What a scene holds depends on the one before it (a Garage after the City stood 1.7 MB above one after the
        // Yard, and stayed there), so measures are kept per pair of scenes.
        var cameFrom = string.Empty;
        var sceneSince = engine.Clock.Time;
        var measured = false;
        // The first scene is built directly, not through a level change; after the first change the City's heap
        // stands about 6.6 MB higher and stays there through later ones, so only scenes entered through a change
        // are compared (a run that never changes scene reads no growth).
        var changed = false;
        var warmup = Math.Min(WarmupGameMinutes * 60, gameMinutes * 60);
        var midpoint = (warmup + (gameMinutes * 60)) / 2;
        var nextChange = SceneChangeSeconds;
        var nextInput = 0.0;
        var nextCheck = 0.0;
        var nextReport = 60.0;
        var target = gameMinutes * 60;
        // Game time can nearly stand still (fuel stops at 0.01): count unscaled time too so the run ends.
        var unscaledLimit = (target * 4) + 600;
        // A quit ends the run as it would end the program; the line then shows fewer game minutes.
        while (engine.Clock.Time < target && engine.Clock.UnscaledTime < unscaledLimit && !engine.App.QuitRequested)
        {
            var now = engine.Clock.Time;
            if (engine.Clock.UnscaledTime >= nextInput)
            {
                nextInput = engine.Clock.UnscaledTime + rnd.Range(0.2f, 2f);
                foreach (var k in DriveKeys)
                {
                    engine.Input.SetKey(k, rnd.Value < (k == Key.W ? 0.6f : 0.2f));
                }

                foreach (var k in TapKeys)
                {
                    engine.Input.SetKey(k, rnd.Value < 0.03f);
                }

                // The game stands still behind a full-screen advert: close it once it can be (a rewarded
                // video ends by itself).
                engine.Ads.CloseInterstitial();
                if (rnd.Value < 0.15f && ClickRandomButton())
                {
                    clicks++;
                }
            }

            if (Scenes.Count > 1 && now >= nextChange && engine.Scenes.Loading is null)
            {
                nextChange = now + SceneChangeSeconds;
                engine.Clock.TimeScale = 1f;
                var next = Scenes[rnd.Range(0, Scenes.Count)];
                if (ChangeScene is { } change)
                {
                    change(next);
                }
                else
                {
                    engine.Scenes.LoadAsync(next);
                }
                sceneChanges++;
            }

            engine.Tick(HeadlessHost.FrameSeconds);
            var slow = engine.Clock.TimeScale <= 0.05f;
            if (slow && !wasSlow)
            {
                slowDowns++;
            }

            wasSlow = slow;

            if (engine.Clock.UnscaledTime >= nextCheck)
            {
                nextCheck = engine.Clock.UnscaledTime + 0.25;
                nonFinite += CountNonFinite();
                var player = engine.Objects.FindWithTag(playerTag);
                if (player is not null && player.Transform.Position.Y < -20f)
                {
                    if (belowSince < 0)
                    {
                        belowSince = engine.Clock.Time;
                    }
                    else if (engine.Clock.Time - belowSince > 1.0)
                    {
                        fell++;
                        belowSince = -1;
                        Progress?.Invoke($"the player's car fell below the world in '{engine.CurrentSceneName}' at {engine.Clock.Time:0} s, at {player.Transform.Position}");
                    }
                }
                else
                {
                    belowSince = -1;
                }
            }

            if (!ReferenceEquals(scene, engine.Scenes.Current))
            {
                cameFrom = scene.Name;
                scene = engine.Scenes.Current;
                sceneSince = engine.Clock.Time;
                measured = false;
                changed = true;
            }

            if (!measured && changed && engine.Clock.Time >= warmup && engine.Clock.Time - sceneSince >= MeasureAfterSceneSeconds)
            {
                measured = true;
                var bytes = GC.GetTotalMemory(true);
                var half = engine.Clock.Time < midpoint ? early : late;
                var key = cameFrom + ">" + scene.Name;
                half[key] = half.TryGetValue(key, out var lowest) ? Math.Min(lowest, bytes) : bytes;
            }

            if (engine.Clock.Time >= nextReport)
            {
                nextReport += 60;
                Progress?.Invoke($"soak: {engine.Clock.Time / 60:0} game minutes, scene {engine.CurrentSceneName}, errors {engine.FaultCount - faultsAtStart}");
            }
        }

        if (engine.App.QuitRequested)
        {
            Progress?.Invoke($"the game quit in '{engine.CurrentSceneName}' at {engine.Clock.Time:0} s: a button that quits is missing from the avoid list");
        }

        engine.Prefs.Flush();
        var growth = 0.0;
        foreach (var (name, first) in early)
        {
            if (late.TryGetValue(name, out var last) && first > 0)
            {
                growth = Math.Max(growth, (last - first) * 100.0 / first);
            }
        }

        return new SoakResult(engine.Clock.Time / 60, engine.FaultCount - faultsAtStart, nonFinite, fell, growth, PrefsReadable(), sceneChanges, clicks)
        {
            SlowDowns = slowDowns,
        };
    }

    private bool ClickRandomButton()
    {
        buttons.Clear();
        foreach (var canvas in engine.Ui.Canvases)
        {
            if (canvas.IsAlive && canvas.GameObject.ActiveInHierarchy)
            {
                canvas.GameObject.GetComponentsInChildren(buttons, includeInactive: false);
            }
        }

        buttons.RemoveAll(b => AvoidButtons.Contains(b.GameObject.Name) || !b.Interactable);
        if (buttons.Count == 0)
        {
            return false;
        }

        var button = buttons[engine.Random.Range(0, buttons.Count)];

        // Held lists would keep a scene that has gone alive and count it as grown memory.
        buttons.Clear();
        button.Click();
        return true;
    }

    private int CountNonFinite()
    {
        var bad = 0;
        objects.Clear();
        objects.AddRange(engine.Scenes.Current.ObjectList);
        objects.AddRange(engine.Scenes.Persistent.ObjectList);
        foreach (var go in objects)
        {
            if (!go.IsAlive)
            {
                continue;
            }

            var p = go.Transform.Position;
            var r = go.Transform.Rotation;
            if (!Finite(p) || !float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Z) || !float.IsFinite(r.W))
            {
                bad++;
                Progress?.Invoke($"non-finite transform on '{go.Name}' in '{engine.CurrentSceneName}'");
            }
        }

        objects.Clear();
        return bad;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private bool PrefsReadable()
    {
        if (engine.Prefs.FilePath is not { } path || !File.Exists(path))
        {
            return true;
        }

        var complaints = 0;
        var copy = path + ".soak-check";
        File.Copy(path, copy, true);
        try
        {
            _ = new PreferenceStore(copy, _ => complaints++);
            return complaints == 0;
        }
        finally
        {
            File.Delete(copy);
            foreach (var aside in Directory.GetFiles(Path.GetDirectoryName(copy)!, Path.GetFileName(copy) + ".bad-*"))
            {
                File.Delete(aside);
            }
        }
    }
}
