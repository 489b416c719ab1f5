/*
 * Sends key presses, typed text and mouse clicks from an external xdotool process to a real window
 * and checks what the input layer reports. Each test registers a scene holding a probe component,
 * runs the window host until the probe quits or the frame cap is reached, then asserts on the
 * probe's counters. xdotool finds the window by title, so the same random title must go to both
 * the probe and the window options. Both tests skip without a display or xdotool.
 */
using System.Diagnostics;
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>Real X input sent by xdotool to a visible window, read by the window host.</summary>
[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    /// <summary>Sends the input once the window is up, then records what the game saw, frame by frame.</summary>
    sealed class InputProbe : Component
    {
        public string Title = "";
        /// <summary>
        /// Empty means no waited-for command has failed; any text makes the frame loop quit early.
        /// </summary>
        public string XdotoolError = "";
        public int TapFrames, HeldFrames;
        public string Typed = "";
        public Process? Typer;
        int frame;

        protected override void OnFrame()
        {
            var input = Runtime.Input;
            // A tap that starts and ends within one frame must show up in both queries for exactly
            // one frame, so both counters should end at 1.
            if (input.GetKeyDown(Key.A)) TapFrames++;
            if (input.GetKey(Key.A)) HeldFrames++;
            // Text is gathered over all frames: the tapped "a" comes first and the later "ż"
            // completes "aż".
            Typed += new string(input.TypedCharacters.ToArray());
            frame++;
            // The host blocks while this xdotool runs, so press and release land in one frame.
            if (frame == 3) Xdotool(wait: true, "key", "a");
            // Typing a letter outside the keyboard layout remaps a key for a moment: the window must keep polling meanwhile.
            if (frame == 6) Typer = Xdotool(wait: false, "type", "--delay", "100", "ż");
            if (Typed.EndsWith("ż") || XdotoolError.Length > 0) Runtime.Platform.Quit();
        }

        /// <summary>
        /// Runs one chained command: find the window by title, focus it, then do the action. When
        /// waiting, a non-zero exit code becomes XdotoolError and the result is null; otherwise the
        /// running process is returned and the caller must wait for it.
        /// </summary>
        internal Process? Xdotool(bool wait, params string[] action)
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
            foreach (var a in new[] { "search", "--sync", "--name", Title, "windowfocus", "--sync" }.Concat(action))
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            if (!wait) return p;
            p.WaitForExit();
            if (p.ExitCode != 0) XdotoolError = $"xdotool {string.Join(' ', action)} failed ({p.ExitCode})";
            p.Dispose();
            return null;
        }
    }

    static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xdotool")));

    [SkippableFact]
    public void A_tap_within_one_frame_counts_as_pressed_and_Polish_letters_arrive_as_typed_text()
    {
        Skip.If(WindowHost.DisplayProblem() is not null, "needs a display: " + WindowHost.DisplayProblem());
        Skip.IfNot(HasXdotool(), "needs xdotool to send X input (apt-get install xdotool)");
        var dir = Path.Combine(Path.GetTempPath(), "window-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var runtime = new Runtime(new DesktopPlatform(dir));
            runtime.Log.WriteToConsole = false;
            InputProbe probe = null!;
            // Letters, digits and hyphens only, because xdotool reads the name as a search
            // pattern.
            var title = "input-test-" + Guid.NewGuid().ToString("N")[..8];
            // The builder runs during LoadNow, so the probe and its title are set before the
            // window opens.
            runtime.Scenes.Register("input", _ => { probe = new SceneObject("probe").AddComponent<InputProbe>(); probe.Title = title; });
            runtime.Scenes.LoadNow("input");

            int code = new WindowHost().Run(runtime, new WindowOptions { Title = title, Audio = false, Width = 320, Height = 180, MaxFrames = 1200 });

            // Null if the run ended before frame 6, when no typing process was started.
            probe.Typer?.WaitForExit();
            Assert.Equal(0, code);
            // Checked before the counters, so a failed xdotool call is reported as such and not as
            // a missing key press.
            Assert.Equal("", probe.XdotoolError);
            Assert.Equal(1, probe.TapFrames);
            Assert.Equal(1, probe.HeldFrames);
            Assert.Equal("aż", probe.Typed);
        }
        finally
        {
            Runtime.ClearCurrent();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A button in the window and a record of what the mouse did to it.</summary>
    sealed class ClickProbe : Component
    {
        public string Title = "";
        public string XdotoolError = "";
        public int Clicks, PressedFrames;
        public Button? Target;
        int frame;

        protected override void OnFrame()
        {
            if (Runtime.Input.GetPointerDown()) PressedFrames++;
            frame++;
            // The host blocks while xdotool runs, so the press and the release arrive in one poll.
            if (frame == 3)
            {
                // Made only to borrow its Xdotool helper, and not attached to a scene object; its
                // error is copied out below.
                var probe = new InputProbe { Title = Title };
                // %1 is the window the search found. The button spans 40 to 160 across and 30 to
                // 90 down, so (100, 60) is its centre.
                probe.Xdotool(wait: true, "mousemove", "--window", "%1", "100", "60", "click", "1");
                XdotoolError = probe.XdotoolError;
            }
            // Five more frames after the click give the press and release time to reach the
            // button.
            if (frame == 8 || XdotoolError.Length > 0) Runtime.Platform.Quit();
        }
    }

    [SkippableFact]
    public void A_click_whose_press_and_release_fall_in_one_frame_reaches_the_button_under_it()
    {
        Skip.If(WindowHost.DisplayProblem() is not null, "needs a display: " + WindowHost.DisplayProblem());
        Skip.IfNot(HasXdotool(), "needs xdotool to send X input (apt-get install xdotool)");
        var dir = Path.Combine(Path.GetTempPath(), "window-click-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var runtime = new Runtime(new DesktopPlatform(dir));
            runtime.Log.WriteToConsole = false;
            ClickProbe probe = null!;
            var title = "click-test-" + Guid.NewGuid().ToString("N")[..8];
            runtime.Scenes.Register("click", _ =>
            {
                var canvas = Engine.Ui.Canvas("Canvas", UiStyle.Default);
                // Equal to the window's size, so canvas units and window pixels coincide and the
                // click position can be read off the layout.
                canvas.Get<Canvas>().ReferenceResolution = new System.Numerics.Vector2(320, 180);
                var button = canvas.Button("OK", null).Place(Anchor.TopLeft, 40, 30, 120, 60).Get<Button>();
                probe = new SceneObject("probe").AddComponent<ClickProbe>();
                probe.Title = title;
                probe.Target = button;
                button.onClick.Subscribe(() => probe.Clicks++);
            });
            runtime.Scenes.LoadNow("click");

            int code = new WindowHost().Run(runtime, new WindowOptions { Title = title, Audio = false, Width = 320, Height = 180, MaxFrames = 600 });

            Assert.Equal(0, code);
            Assert.Equal("", probe.XdotoolError);
            Assert.Equal(1, probe.PressedFrames);
            Assert.Equal(1, probe.Clicks);
        }
        finally
        {
            Runtime.ClearCurrent();
            Directory.Delete(dir, recursive: true);
        }
    }
}
