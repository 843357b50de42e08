/*
 * Checks that pointer input on widgets is recorded as a script of named control events. The local
 * Down, Move and Up helpers drive the real UI and the recording side by side, with times supplied
 * by the test. The file is then parsed back, and both the widgets' final values and the script's
 * events are compared.
 */
using System.Numerics;
using Sideways.Desktop.Input;
using Sideways.Engine;
using Sideways.Engine.Host;
using Sideways.Engine.Ui;

namespace Sideways.Desktop.Tests.Input;

public class ControlRecordingTests
{
    /// <summary>
    /// Needs an object named Canvas to exist already. With anchors and pivot at zero, position is
    /// the widget's corner, so a slider at (0, 100) covers x 0 to 200 and y 100 to 140.
    /// </summary>
    private static T Widget<T>(GameEngine engine, string name, Vector2 position)
        where T : Sideways.Engine.Scene.Component, new()
    {
        var go = engine.CreateObject(name, engine.Objects.Find("Canvas")!.Transform);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.Position = position;
        rect.Size = new Vector2(200, 40);
        return go.AddComponent<T>();
    }

    [Fact]
    public void PointerWork_IsWrittenAsAScriptThatPlaysBack()
    {
        var engine = new GameEngine();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        // The stretched rect covers the whole canvas, so it must not take pointer hits itself.
        canvas.GetComponent<UiRect>()!.BlocksPointer = false;
        var gas = Widget<UiButton>(engine, "Gas", new Vector2(0, 0));
        var volume = Widget<UiSlider>(engine, "Volume", new Vector2(0, 100));
        var quality = Widget<UiDropdown>(engine, "Quality", new Vector2(300, 0));
        quality.Options.AddRange(new[] { "Low", "High" });

        var file = Path.GetTempFileName();
        try
        {
            var recording = new ControlRecording();
            // The recorder is disposed at the end of this block, before the file is read.
            using (var recorder = new InputRecorder(file))
            {
                void Down(int id, Vector2 p, double t)
                {
                    // The hit test and the recording come before the UI handles the press, so the
                    // recording is told what was under the pointer before the press can change
                    // anything.
                    recording.PointerDown(id, engine.Ui.HitTest(p), recorder, t);
                    engine.Ui.PointerDown(id, p);
                    recording.AfterEvent(id, recorder, t);
                }

                void Move(int id, Vector2 p, double t)
                {
                    engine.Ui.PointerMove(id, p);
                    recording.AfterEvent(id, recorder, t);
                }

                void Up(int id, Vector2 p, double t)
                {
                    engine.Ui.PointerUp(id, p);
                    // The UI has already handled the release, so a value it changed is noted
                    // before the recording is told that the pointer has gone.
                    recording.AfterEvent(id, recorder, t);
                    recording.PointerUp(id, recorder, t);
                }

                Down(1, new Vector2(10, 10), 1.0); // gas held by one finger...
                Down(2, new Vector2(50, 120), 1.5); // ...while another drags the slider
                // On a slider 200 wide, x 150 is three quarters along, hence the 0.75 expected
                // below.
                Move(2, new Vector2(150, 120), 1.6);
                Up(2, new Vector2(150, 120), 1.7);
                Up(1, new Vector2(10, 10), 2.0);
                Down(1, new Vector2(310, 10), 3.0); // open the list
                Up(1, new Vector2(310, 10), 3.0);
                Down(1, new Vector2(310, 90), 3.5); // pick "High", the second row under it
                Up(1, new Vector2(310, 90), 3.5);
            }

            Assert.Equal(0.75f, volume.Value, 3);
            Assert.Equal(1, quality.Value);
            var script = InputScript.Parse(File.ReadAllText(file));
            var lines = script.Events.Select(e => $"{e.Time:0.0} {e.Verb} {e.Name}").ToList();
            // The button yields a press and a release, the slider and the dropdown only their new
            // values. Lifting the finger from the slider at 1.7 and opening the list at 3.0 change
            // no value, so they leave no line.
            Assert.Equal(new[] { "1.0 Press Gas", "1.5 Set Volume", "1.6 Set Volume", "2.0 Release Gas", "3.5 Set Quality" }, lines);
            Assert.Equal(0.75f, script.Events[2].Value, 3);
            Assert.Equal(1f, script.Events[4].Value);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
