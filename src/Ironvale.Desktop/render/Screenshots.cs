using System.Globalization;
using Raylib_cs;

namespace Ironvale.Desktop;

/// <summary>PNG pictures of the window: into the player's pictures folder on a key, or to a given path.</summary>
public static class Screenshots
{
    /// <summary>The desktop's pictures folder (the XDG user-dirs entry on Linux, else ~/Pictures) with an Ironvale folder inside.</summary>
    public static string PicturesFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures))
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(pictures, "Ironvale");
    }

    /// <summary>A fresh file name in <paramref name="folder"/>: ironvale-DATE-TIME.png, numbered if taken.</summary>
    public static string NextPath(string folder, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"ironvale-{stamp}.png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, $"ironvale-{stamp}-{n}.png");
        return path;
    }

    /// <summary>Writes what has been drawn so far this frame; call before EndDrawing.</summary>
    public static bool Capture(string path, out string error)
    {
        error = "";
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot create the folder for {path}: {e.Message}";
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                error = $"could not write {path}";
                return false;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
