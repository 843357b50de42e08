/*
 * Checks the extras of a level: the language of its labels, the weather button and its effects,
 * the links to other games and the sliding water texture. Some tests load the City through
 * CityWorld and press its buttons by object name; others build a small TrafficScene holding just
 * the component under test, set its fields in the create callback and then step frames. Components
 * act as frames run, so a test ticks between a change and its check, except where a call is
 * expected to act at once. Link tests hand AppServices a launcher that records the request, so no
 * process is started.
 */
using Sideways.Game.Content.Flow;
using System.Diagnostics;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.App;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content;
using Sideways.Game.Content.City;
using Sideways.Game.Flow;
using Sideways.Game.Tests.Traffic;

namespace Sideways.Game.Tests.World;

public class LevelExtrasTests
{
    /// <summary>
    /// A stored 0 gives Turkish labels and 1 gives English ones. Load writes the choice before the
    /// scene is loaded, so the labels are checked against a setting that was already there.
    /// </summary>
    [Theory]
    [InlineData(0, "Hava Durumu", "Diğer Oyunlar")]
    [InlineData(1, "Weather", "Other Games")]
    public void Language_StoredChoice_TurkishLabelsOnlyForZero(int language, string weather, string others)
    {
        var world = CityWorld.Load(language);
        world.Run(0.1);
        Assert.Equal(weather, world.Engine.Objects.Find(ObjectNames.WeatherButton + " Text")!.GetComponent<UiText>()!.Text);
        Assert.Equal(others, world.Engine.Objects.Find(ObjectNames.OtherGamesButton + " Text")!.GetComponent<UiText>()!.Text);
    }

    /// <summary>
    /// The first name is the state before any press, the others follow one press each. The fourth
    /// press goes from fog back to rain: once left, the clear state is not part of the cycle.
    /// </summary>
    [Theory]
    [InlineData(1, "Clear", "Rain", "Snow", "Fog", "Rain")]
    [InlineData(0, "Açık", "Yağmur", "Kar", "Sis", "Yağmur")]
    public void WeatherButton_NamesTheEffectShown(int language, params string[] names)
    {
        var world = CityWorld.Load(language);
        world.Run(0.1);
        var state = world.Engine.Objects.Find(ObjectNames.WeatherButton + " State")!.GetComponent<UiText>()!;
        Assert.Equal(names[0], state.Text);
        foreach (var name in names[1..])
        {
            // The click's result is asserted so that a missing button fails here and not later as
            // a wrong label.
            Assert.True(world.Engine.Ui.Click(ObjectNames.WeatherButton));
            // A few frames pass before the label is read, so it may be updated in a frame and need
            // not change inside the click.
            world.Run(0.05);
            Assert.Equal(name, state.Text);
        }
    }

    [Fact]
    public void Language_EveryLabelOfTheTable_IsOnTheCityScreen()
    {
        // With the touch controls on, as then every setting (the touch schemes too) is on the screen.
        var world = CityWorld.Load(0, start: new GameStartOptions { Touch = true });
        var language = world.Engine.Objects.Find("Canvas")!.GetComponent<Language>()!;
        // Labels are matched by the name of the object that carries the text, not by the words
        // shown, so the check holds whatever language is displayed.
        var found = language.Texts.Select(t => t!.GameObject.Name).ToHashSet();
        // Collects every absent label before asserting, so one failure names them all.
        var missing = ExtrasPanel.TurkishLabels.Select(l => l.Label).Where(l => !found.Contains(l)).ToList();
        Assert.True(missing.Count == 0, "not on the screen: " + string.Join(", ", missing));
    }

    /// <summary>
    /// A level started straight away on a fresh settings file (the boot scene skipped) speaks the system's
    /// language on every label, and stores it for the drift ratings as the boot scene would.
    /// </summary>
    [Theory]
    [InlineData(false, "Weather", "Clear")]
    [InlineData(true, "Hava Durumu", "Açık")]
    public void Language_ALevelStartedStraightAway_SpeaksTheSystemsLanguage(bool turkishSystem, string weather, string state)
    {
        // The engine is built by hand because CityWorld.Load would store a language, and this test
        // needs the setting absent so that the system's language decides.
        var engine = new Sideways.Engine.GameEngine(new Sideways.Engine.EngineOptions { Seed = 1, Log = _ => { } });
        // Set before the install and the scene load, so the system's language is known by the time
        // anything may ask for it.
        engine.App.SystemLanguageIsTurkish = turkishSystem;
        GameSetup.Install(engine);
        engine.Scenes.LoadImmediate(SceneNames.City);
        engine.Tick(1.0 / 60);
        Assert.Equal(turkishSystem ? 0 : 1, engine.Prefs.GetInt(PrefKeys.Language));
        Assert.Equal(weather, engine.Objects.Find(ObjectNames.WeatherButton + " Text")!.GetComponent<UiText>()!.Text);
        Assert.Equal(state, engine.Objects.Find(ObjectNames.WeatherButton + " State")!.GetComponent<UiText>()!.Text);
    }

    /// <summary>
    /// Strings are paired with texts by index. With two texts and one string, index 0 becomes
    /// "Başla" and index 1, which has no string, keeps "Quit".
    /// </summary>
    [Fact]
    public void Language_MoreLabelsThanTexts_LeavesTheRestAlone()
    {
        UiText a = null!, b = null!;
        var scene = TrafficScene.Create(e =>
        {
            e.Prefs.SetInt("Language", 0);
            a = e.CreateObject("A").AddComponent<UiText>();
            a.Text = "Start";
            b = e.CreateObject("B").AddComponent<UiText>();
            b.Text = "Quit";
            var l = e.CreateObject("Language").AddComponent<Language>();
            l.Texts = [a, b];
            l.Strings = ["Başla"];
        });
        scene.Frames(1);
        Assert.Equal("Başla", a.Text);
        Assert.Equal("Quit", b.Text);
    }

    /// <summary>
    /// Builds a weather object with three child effects and, if asked, a player car at (40, 1, 10).
    /// The choice is set before the first frame, which the caller runs, so the component starts
    /// with it. The effects are returned in array order for Shown to read.
    /// </summary>
    private static (TrafficScene Scene, Weather Weather, GameObject[] Effects) WeatherScene(int start, bool withCar = true)
    {
        Weather w = null!;
        var effects = new GameObject[3];
        var scene = TrafficScene.Create(e =>
        {
            if (withCar)
            {
                var car = e.CreateObject("Car");
                car.Tag = "Player";
                car.Transform.Position = new Vector3(40, 1, 10);
            }

            var go = e.CreateObject("Weather");
            for (var i = 0; i < 3; i++)
            {
                effects[i] = go.CreateChild("Effect " + i);
            }

            w = go.AddComponent<Weather>();
            w.Weathers = [effects[0], effects[1], effects[2]];
            w.intWeather = start;
        });
        return (scene, w, effects);
    }

    /// <summary>
    /// One digit per effect in array order, 1 for active: "001" means that only effects[2] is
    /// shown.
    /// </summary>
    private static string Shown(GameObject[] effects) => string.Concat(effects.Select(e => e.ActiveSelf ? "1" : "0"));

    /// <summary>
    /// Choice n shows effects[2 - n], so 0 gives "001" and 2 gives "100". A start of 3 behaves like
    /// 0, and -1 shows nothing until the first press moves it to 0. From 2 a press wraps round to
    /// 0.
    /// </summary>
    [Theory]
    // Start choice, effects shown after the start, after one press, after two, after three.
    [InlineData(0, "001", "010", "100", "001")]
    [InlineData(2, "100", "001", "010", "100")]
    [InlineData(3, "001", "010", "100", "001")]
    [InlineData(-1, "000", "001", "010", "100")]
    public void Weather_SelectSteps_CycleThroughTheThreeEffects(int start, string first, string once, string twice, string thrice)
    {
        var (scene, weather, effects) = WeatherScene(start);
        scene.Frames(1);
        Assert.Equal(first, Shown(effects));
        foreach (var expected in new[] { once, twice, thrice })
        {
            // No frame is run between the press and the check: Select must switch the effects
            // itself.
            weather.Select();
            Assert.Equal(expected, Shown(effects));
            Assert.InRange(weather.intWeather, 0, 2);
        }
    }

    /// <summary>
    /// Only X is shifted: a car at (40, 1, 10) puts the weather at (25, 1, 10), and Y and Z are the
    /// car's own. Moving the car by hand shows that its position is read again in later frames.
    /// </summary>
    [Fact]
    public void Weather_FollowsTheCar_FifteenUnitsTowardsNegativeX()
    {
        var (scene, weather, _) = WeatherScene(0);
        scene.Frames(2);
        Assert.Equal(new Vector3(25, 1, 10), weather.Transform.Position);
        scene.Engine.Objects.FindWithTag("Player")!.Transform.Position = new Vector3(-5, 2, 300);
        scene.Frames(1);
        Assert.Equal(new Vector3(-20, 2, 300), weather.Transform.Position);
    }

    [Fact]
    public void Weather_CarSpawnedLater_FollowedFromTheFrameAfterItIsFound()
    {
        // Without a car the weather stays at the origin, which also shows that a missing player is
        // tolerated.
        var (scene, weather, _) = WeatherScene(0, withCar: false);
        scene.Frames(2);
        Assert.Equal(Vector3.Zero, weather.Transform.Position);
        var car = scene.Engine.CreateObject("Late Car");
        car.Tag = "Player";
        car.Transform.Position = new Vector3(100, 0, 0);
        // This frame only finds the car by its tag, so the weather has not moved yet. The next
        // frame places it at 100 - 15 = 85.
        scene.Frames(1);
        Assert.Equal(Vector3.Zero, weather.Transform.Position);
        scene.Frames(1);
        Assert.Equal(new Vector3(85, 0, 0), weather.Transform.Position);
    }

    /// <summary>
    /// Only absolute http and https addresses without a raw space get through. Other schemes, bare
    /// names, file paths and the empty string must start nothing and leave a report instead.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/games/one", true)]
    [InlineData("http://example.com/a?b=c", true)]
    [InlineData("file:///usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("xterm", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("", false)]
    public void OtherGames_OnlyWebAddresses_AreHandedToTheOpener(string address, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        var reports = new List<string>();
        var app = new AppServices(launcher: p =>
        {
            started.Add(p);
            return true;
        });
        KestrimGamesPlaying links = null!;
        var scene = TrafficScene.Create(
            e =>
            {
                links = e.CreateObject("Links").AddComponent<KestrimGamesPlaying>();
                // The address under test sits between two valid ones, so opening the wrong entry
                // would start a process in the refused cases and pass a different argument in the
                // accepted ones.
                links.ApplicationGames = ["https://example.com/x", address, "https://example.com/z"];
            },
            new EngineOptions { App = app, Log = reports.Add });
        scene.Frames(1);
        // The method's number counts from zero while the report counts from one:
        // OpenApplicationGames1 opens index 1, reported as "link 2".
        links.OpenApplicationGames1();
        Assert.Equal(opened ? 1 : 0, started.Count);
        if (opened)
        {
            // The address must travel as a single argument to a program started directly, not
            // through the shell.
            Assert.False(started[0].UseShellExecute);
            Assert.Equal([new Uri(address).AbsoluteUri], started[0].ArgumentList);
            Assert.Empty(reports);
        }
        else
        {
            Assert.Contains(reports, r => r.Contains("link 2"));
        }
    }

    [Fact]
    public void OtherGames_CityPanelButtons_OpenTheirAddresses()
    {
        var started = new List<string>();
        var app = new AppServices(launcher: p =>
        {
            started.Add(p.ArgumentList[0]);
            return true;
        });
        // Options passed here replace Load's own, its seed included, so the log sink has to be
        // given again.
        var world = CityWorld.Load(options: new EngineOptions { App = app, Log = _ => { } });
        world.Run(0.1);
        Assert.Null(world.Engine.Objects.Find(ObjectNames.OtherGamesPanel));
        Assert.True(world.Engine.Ui.Click(ObjectNames.OtherGamesButton));
        world.Run(0.05);
        foreach (var b in ObjectNames.OtherGameButtons)
        {
            Assert.True(world.Engine.Ui.Click(b), b);
        }

        // Compares order as well as content: the button names and the address table must stay in
        // the same order.
        Assert.Equal(ExtrasPanel.OtherGameAddresses, started);
    }

    [Fact]
    public void CityWeatherButton_StepsTheWeatherAndItsLook()
    {
        var world = CityWorld.Load();
        world.Run(0.2);
        var weather = world.Engine.Objects.Find(ObjectNames.Weather)!.GetComponent<Weather>()!;
        // The clear look is saved before the press, because the render settings read later are
        // those of the rain.
        var clearFog = world.Engine.Render.FogEnd;
        var clearSky = world.Engine.Render.SkyTop;
        Assert.Equal(-1, weather.intWeather);
        world.Engine.Ui.Click(ObjectNames.WeatherButton);
        world.Run(0.05);
        Assert.Equal(0, weather.intWeather);
        Assert.True(world.Engine.Objects.Find("Rain")!.ActiveSelf);
        // Rain may only bring the fog nearer: its end is at most 200, or the clear value if that
        // was already shorter.
        Assert.True(world.Engine.Render.FogEnd <= MathF.Min(clearFog, 200f));
        Assert.True(world.Engine.Render.SkyTop.B < clearSky.B - 0.2f, $"sky {world.Engine.Render.SkyTop}");
        var player = world.Engine.Objects.FindWithTag("Player")!;
        Assert.Equal(player.Transform.Position.X - 15f, weather.Transform.Position.X, 2);

        // Rain puts the traffic's night lamps on; snow (the next step) leaves them off.
        var cars = new List<Sideways.Game.Traffic.Artificial>();
        world.Engine.Objects.Find(ObjectNames.TrafficRoot)!.GetComponentsInChildren(cars);
        Assert.All(cars, c => Assert.True(c.Nights && c.NightLambs!.ActiveSelf));
        world.Engine.Ui.Click(ObjectNames.WeatherButton);
        world.Run(0.05);
        Assert.True(world.Engine.Objects.Find("Snow")!.ActiveSelf);
        Assert.All(cars, c => Assert.False(c.NightLambs!.ActiveSelf));
    }

    /// <summary>
    /// At 0.03 a second, two seconds give 0.06. At half time scale the next two seconds count as
    /// one of game time and add 0.03, making 0.09, so the slide follows the scaled clock.
    /// </summary>
    [Fact]
    public void Water_TextureOffset_SlidesThreeHundredthsPerSecondOfGameTime()
    {
        Material m = null!;
        var scene = TrafficScene.Create(e =>
        {
            var go = e.CreateObject("Water");
            m = new Material("water", Color.White);
            go.AddComponent<MeshRenderer>().Material = m;
            go.AddComponent<Water>();
        });
        scene.Run(2);
        Assert.Equal(0.06f, m.TextureOffset.X, 3);
        Assert.Equal(0f, m.TextureOffset.Y);
        scene.Engine.Clock.TimeScale = 0.5f;
        scene.Run(2);
        Assert.Equal(0.09f, m.TextureOffset.X, 3);
    }
}
