namespace Ironvale.Desktop.Tests;

/// <summary>
/// A test that needs a display. Without one it is skipped with the reason, unless
/// IRONVALE_REQUIRE_DISPLAY is set (as on CI), where a missing display is a failure.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string RequireVariable = "IRONVALE_REQUIRE_DISPLAY";

    public DisplayFactAttribute()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RequireVariable))) return;
        if (!Display.Available)
            Skip = $"No display could be created ({Display.Problem}). Install xvfb and xauth (xvfb-run) or set DISPLAY; " +
                   $"set {RequireVariable}=1 to make this a failure.";
    }
}
