/*
 * Guards two separate rules of the desktop build: the game and engine assemblies must not
 * reference the window library, and a new screenshot must get a path no earlier one holds. The
 * first reads assembly metadata; the second works in a temporary folder that it deletes even on
 * failure.
 */
using Brennic.Ironvale;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop.Tests;

public class LayeringTests
{
    [Fact]
    public void TheGameAndTheEngineStayFreeOfTheWindowLibrary()
    {
        // Servers and headless tests load these assemblies without a window or raylib's native library.
        foreach (var assembly in new[] { typeof(DemoScene).Assembly, typeof(World).Assembly })
            Assert.DoesNotContain(assembly.GetReferencedAssemblies(), a => a.Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void PicturesNeverOverwriteEachOther()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ironvale-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // One fixed time for the three calls makes their names collide, which forces NextPath
            // to tell them apart.
            var now = new DateTime(2026, 6, 6, 6, 30, 0);
            string first = Screenshots.NextPath(folder, now);
            Assert.Equal(Path.Combine(folder, "ironvale-20260606-063000.png"), first);
            File.WriteAllBytes(first, []);
            string second = Screenshots.NextPath(folder, now);
            File.WriteAllBytes(second, []);
            string third = Screenshots.NextPath(folder, now);
            Assert.Equal(3, new[] { first, second, third }.Distinct().Count());
            // The third path was never written to, so this shows that NextPath only picks a name
            // and leaves creating the file to the caller.
            Assert.False(File.Exists(third));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
