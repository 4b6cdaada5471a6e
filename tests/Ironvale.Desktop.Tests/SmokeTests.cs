using System.Diagnostics;

namespace Ironvale.Desktop.Tests;

/// <summary>Starts the real program in a window and looks at what it drew.</summary>
public sealed class SmokeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ironvale-smoke-" + Guid.NewGuid().ToString("N"));

    public SmokeTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    // Each test gets server ports of its own (the room server's and the two above it), so parallel runs on one
    // machine stay apart and no copy finds another test's server there.
    private readonly string port = Ironvale.Platform.Tests.Network.FreePorts.Block(3).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private Process StartProgram(IEnumerable<string> args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Ironvale.Desktop.dll");
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = Display.StartInfo(dotnet, new[] { dll, "--port", port }.Concat(args));
        // Keep the run's settings and the embedded servers' data out of the real folders.
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        return Process.Start(info)!;
    }

    private (int Exit, string Output) RunProgram(params string[] args)
    {
        using var process = StartProgram(args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Only a guard against a program that hangs: a loaded machine renders slowly in software.
        if (!process.WaitForExit(300_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not exit within 300 s:\n{Finished(stdout)}{Finished(stderr)}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>What a killed program had written (its pipes close as it dies).</summary>
    private static string Finished(Task<string> output) => output.Wait(TimeSpan.FromSeconds(10)) ? output.Result : "";

    [DisplayFact]
    public void TheFirstSceneComesUpAndIsPhotographed()
    {
        string shot = Path.Combine(folder, "first scene.png");
        var (exit, output) = RunProgram("--profile", "smoke", "--screenshot", shot, "--frames", "30");
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot:\n{output}");
        var png = PngPixels.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // A drawn world has shading, fog and many objects: thousands of colours, none of them covering most of the picture.
        var counts = png.Rgb.GroupBy(c => c).Select(g => g.Count()).ToArray();
        Assert.True(counts.Length > 2000, $"only {counts.Length} distinct colours");
        Assert.True(counts.Max() < png.Rgb.Length / 4, "one colour covers a quarter of the picture");
        // Sky above, ground below: the top rows are bluer than the bottom rows.
        double Blueness(int row) => png.Rgb.Skip(row * png.Width).Take(png.Width).Average(c => (c & 0xFF) - (c >> 16 & 0xFF));
        Assert.True(Blueness(5) > Blueness(png.Height - 5), "the sky is not above the ground");
        // Without a sound card the program says so once and plays on silently.
        Assert.True(System.Text.RegularExpressions.Regex.Count(output, "sound is off") <= 1, output);
        // The profile's settings were saved where the profile lives.
        Assert.True(File.Exists(Path.Combine(folder, "config", "ironvale", "profiles", "smoke", "settings.json")), output);
    }

    [DisplayFact]
    public void ALevelShowsItsInterfaceOverTheWorld()
    {
        string shot = Path.Combine(folder, "level.png");
        var (exit, output) = RunProgram("--profile", "smoke", "--level", "DemoLevel", "--screenshot", shot, "--frames", "90");
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.Contains("Quick play: in room 'Quick DemoLevel 1' with 1/2 participants", output);
        Assert.Contains("UI font:", output);
        var png = PngPixels.Read(shot);
        int At(int x, int y) => png.Rgb[y * png.Width + x];
        static (int R, int G, int B) Rgb(int c) => (c >> 16 & 0xFF, c >> 8 & 0xFF, c & 0xFF);
        // The panel in the top-left corner darkens the world behind it, and its title is light text on it.
        var panel = Enumerable.Range(40, 200).Select(x => Rgb(At(x, 230))).ToArray();
        Assert.True(panel.Average(c => c.R + c.G + c.B) < 3 * 90, "no dark panel in the top-left corner");
        int lightInTitle = Enumerable.Range(30, 160).SelectMany(x => Enumerable.Range(48, 24).Select(y => Rgb(At(x, y))))
            .Count(c => c.R > 200 && c.G > 190 && c.B > 170);
        Assert.True(lightInTitle > 150, $"only {lightInTitle} light pixels where the title is");
        // The fire button is a red disc at the bottom right, with its caption in the middle.
        var fire = Rgb(At(1280 - 85 - 40, 720 - 80));
        Assert.True(fire.R > 140 && fire.G < 90 && fire.B < 90, $"fire button colour {fire}");
        // The world still shows between the elements: many colours.
        Assert.True(png.Rgb.Distinct().Count() > 2000);
    }

    [DisplayFact]
    public void A_spawned_soldier_sees_its_weapon_and_the_hud_in_both_control_schemes()
    {
        static (int R, int G, int B) Rgb(int c) => (c >> 16 & 0xFF, c >> 8 & 0xFF, c & 0xFF);
        foreach (bool desktop in new[] { false, true })
        {
            string shot = Path.Combine(folder, desktop ? "desktop.png" : "touch.png");
            string acts = desktop ? "spawn,capture,wait=20" : "spawn,touch,wait=20";
            var (exit, output) = RunProgram("--profile", "smoke", "--level", "TestLevel", "--players", "1", "--act", acts, "--screenshot", shot, "--frames", "5");
            Assert.True(exit == 0, $"exit code {exit}:\n{output}");
            var png = PngPixels.Read(shot);
            int At(int x, int y) => png.Rgb[y * png.Width + x];
            // The rifle in hand: dark wood and steel fill part of the lower right, drawn over the ground.
            int dark = Enumerable.Range(700, 400).SelectMany(x => Enumerable.Range(450, 270).Select(y => Rgb(At(x, y))))
                .Count(c => c.R + c.G + c.B < 200);
            Assert.True(dark > 3000, $"{(desktop ? "desktop" : "touch")}: only {dark} dark pixels where the weapon is");
            // The crosshair's upper tick is light just above the centre.
            int tick = Enumerable.Range(340, 16).Count(y => Rgb(At(640, y)) is { R: > 200, G: > 200, B: > 200 });
            Assert.True(tick > 3, $"no crosshair tick above the centre ({tick})");
            // The round fire button shows only while the touch scheme is in use.
            var fire = Rgb(At(1165, 720 - 110));
            var beside = Rgb(At(1085, 720 - 110));
            bool fireShown = fire.R + fire.G + fire.B > beside.R + beside.G + beside.B + 40;
            Assert.True(fireShown != desktop, $"fire button colour {fire} in the {(desktop ? "desktop" : "touch")} scheme");
        }
    }

    [DisplayFact]
    public void TwoCopiesWithTheirOwnProfilesMeetInOneRoom()
    {
        var outputs = new[] { new System.Text.StringBuilder(), new System.Text.StringBuilder() };
        var processes = new[] { "first", "second" }.Select((profile, i) =>
        {
            var p = StartProgram(["--profile", profile, "--level", "DemoLevel", "--frames", "100000"]);
            p.OutputDataReceived += (_, e) => { lock (outputs[i]) outputs[i].AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { lock (outputs[i]) outputs[i].AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }).ToArray();
        try
        {
            string Text(int i) { lock (outputs[i]) return outputs[i].ToString(); }
            var deadline = DateTime.UtcNow.AddSeconds(240);
            while (DateTime.UtcNow < deadline && !Enumerable.Range(0, 2).All(i => Text(i).Contains("with 2/2 participants"))
                   && !processes.Any(p => p.HasExited))
                Thread.Sleep(200);
            for (int i = 0; i < 2; i++)
                Assert.True(Text(i).Contains("Quick play: in room 'Quick DemoLevel 1' with 2/2 participants"), $"copy {i + 1}:\n{Text(i)}");
            // One copy runs the servers, the other found them.
            Assert.Equal(1, Enumerable.Range(0, 2).Count(i => Text(i).Contains("Started the room server")));
            Assert.Equal(1, Enumerable.Range(0, 2).Count(i => Text(i).Contains(", master)")));
        }
        finally
        {
            foreach (var p in processes)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
                p.Dispose();
            }
        }
    }

    /// <summary>A copy of the program whose output is collected as it comes, for tests that play two copies at once.</summary>
    private sealed class RunningCopy : IDisposable
    {
        private readonly System.Text.StringBuilder output = new();
        public readonly Process Process;

        public RunningCopy(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Text { get { lock (output) return output.ToString(); } }

        /// <summary>Waits until the output holds <paramref name="line"/> or the program ended; deadlines are generous, for a loaded machine.</summary>
        public bool WaitFor(string line, int seconds)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!Text.Contains(line) && !Process.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(100);
            return Text.Contains(line);
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit(10_000);
            Process.Dispose();
        }
    }

    [DisplayFact]
    public void A_copy_whose_servers_quit_with_the_copy_that_ran_them_plays_on_on_servers_of_its_own()
    {
        string shot = Path.Combine(folder, "played on.png");
        // The first copy runs the servers and plays a match of two; once the second has joined, its player
        // quits (the run ends), and its servers go with it.
        using var host = new RunningCopy(StartProgram(["--profile", "first", "--level", "TestLevel", "--players", "2", "--act", "full,wait=60", "--frames", "1"]));
        Assert.True(host.WaitFor("Started the room server", 240), host.Text);
        // The second copy's player leaves the lost match, goes through the report to the menu and makes a
        // match there. (LEAVE, not RETRY: the first copy leaves its room before its servers stop, and when the
        // second's rules see its team empty first, the match is over before the room is lost, with no RETRY.)
        using var joiner = new RunningCopy(StartProgram(["--profile", "second", "--level", "TestLevel", "--players", "2",
            "--act", "joined,lost,press=LeaveButton,press=MenuButton,press=CreateButton,press=CreateGame", "--screenshot", shot, "--frames", "30"]));
        Assert.True(host.Process.WaitForExit(300_000), "the first copy did not end:\n" + host.Text);
        Assert.True(joiner.Process.WaitForExit(300_000), "the second copy did not end:\n" + joiner.Text);
        joiner.Process.WaitForExit();
        string text = joiner.Text;
        Assert.True(joiner.Process.ExitCode == 0, $"exit code {joiner.Process.ExitCode}:\n{text}");
        // It used the first copy's servers (down the path for a copy that started at the same moment when their
        // first answer was slow).
        Assert.True(text.Contains("Using the server already running") || text.Contains("Using the server another copy started"), text);
        // The room went with the first copy's servers; this copy started its own on the same ports, and the
        // report, the menu and a new room were served by them.
        int lost = text.IndexOf("ServerShuttingDown", StringComparison.Ordinal);
        int started = text.IndexOf("Started the room server", StringComparison.Ordinal);
        Assert.True(lost >= 0 && started > lost, text);
        Assert.True(text.IndexOf("Joined room", started, StringComparison.Ordinal) > started, text);
        Assert.True(File.Exists(shot), text);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--level", "NoSuchScene")]
    [InlineData("--profile", "../../escape")]
    public void BadStartsEndWithAUsageErrorBeforeAnyWindowOpens(string option, string value)
    {
        var errors = new StringWriter();
        int exit;
        if (DesktopOptions.TryParse([option, value], out var options, out string error))
            exit = new DesktopApp(options, TextWriter.Null, errors).Run();
        else
        {
            exit = DesktopApp.ExitUsage;
            errors.Write(error);
        }
        Assert.Equal(DesktopApp.ExitUsage, exit);
        Assert.Contains(value, errors.ToString());
    }
}
