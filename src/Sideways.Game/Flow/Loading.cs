using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;

namespace Sideways.Game.Flow;

/// <summary>
/// The loading screen: made once from the resource "LoadingLevel", kept across scene changes, shown
/// from the start of a change until the new scene is there. Every scene change goes through
/// <see cref="GameLoading"/>.
/// </summary>
public sealed class Loading : Component
{
    public const string ResourceName = "LoadingLevel";
    public const string TextPrefix = "Loading %";

    private static readonly EngineStatic<Loading> InstanceSlot = new();
    private static readonly EngineStatic<GameObject> LoadingInstanceSlot = new();

    /// <summary>The loading page; while it is enabled a finished load may activate the new scene.</summary>
    public UiImage? Sayfa;

    /// <summary>The progress read-out.</summary>
    public UiText? Yazi;

    /// <summary>The progress bar, filled with the load's progress.</summary>
    public UiImage? Bar;

    private SceneLoad? LoadingQuery;

    /// <summary>The one loading-screen component of this engine; empty until the first scene change.</summary>
    public static Loading? Instance(GameEngine engine) => InstanceSlot.Get(engine);

    /// <summary>The object made from the template.</summary>
    public static GameObject? LoadingInstance(GameEngine engine) => LoadingInstanceSlot.Get(engine);

    /// <summary>The load of the current change.</summary>
    public SceneLoad? Query => LoadingQuery;

    /// <summary>Starts a change to the named scene behind the loading screen.</summary>
    public static void GameLoading(GameEngine engine, string SceneName)
    {
        if (!engine.Scenes.IsRegistered(SceneName))
        {
            // A level button naming a scene that is not there: stay put rather than show a loading
            // screen that can never finish.
            engine.Report($"There is no scene named '{SceneName}' to change to.");
            return;
        }

        var instance = InstanceSlot.Get(engine);
        if (!instance.Exists())
        {
            var template = engine.Resources.Load(ResourceName);
            var made = template is null ? null : engine.Instantiate(template);
            instance = made?.GetComponent<Loading>();
            if (instance is null)
            {
                engine.Report($"The loading screen \"{ResourceName}\" is missing; changing scene without it.");
                engine.Scenes.LoadAsync(SceneName);
                return;
            }

            LoadingInstanceSlot.Set(engine, made);
            InstanceSlot.Set(engine, instance);
            engine.DontDestroyOnLoad(made!);
        }

        instance!.GameObject.SetActive(true);
        instance.LoadingQuery = engine.Scenes.LoadAsync(SceneName);
        instance.LoadingQuery.AllowSceneActivation = false;

        // A reused screen still says where the last change ended; it may be drawn before its next frame.
        instance.ShowProgress();
    }

    protected override void OnFrame()
    {
        if (LoadingQuery is null)
        {
            return;
        }

        ShowProgress();
        if (LoadingQuery.IsDone)
        {
            GameObject.SetActive(false);
        }
        else if (Sayfa.Exists() && Sayfa!.Enabled)
        {
            LoadingQuery.AllowSceneActivation = true;
        }
    }

    private void ShowProgress()
    {
        var progress = LoadingQuery?.Progress ?? 0f;
        if (Yazi.Exists())
        {
            Yazi!.SetNumber(progress * 100.0, "000", TextPrefix);
        }

        if (Bar.Exists())
        {
            Bar!.FillAmount = progress;
        }
    }
}
