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

    private (int Exit, string Output) RunProgram(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Ironvale.Desktop.dll");
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = Display.StartInfo(dotnet, new[] { dll }.Concat(args));
        // Keep the run's settings out of the real profile folder.
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit within 120 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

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
        // The profile's settings were saved where the profile lives.
        Assert.True(File.Exists(Path.Combine(folder, "config", "ironvale", "profiles", "smoke", "settings.json")), output);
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
