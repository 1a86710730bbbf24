using Raylib_cs;

namespace Veltrano.Desktop.Window;

/// <summary>The game's icon (assets/icons/veltrano.png) on the window's title bar and in the task switcher.</summary>
public static class WindowIcon
{
    public const string RelativePath = "assets/icons/veltrano.png";

    /// <summary>The icon file beside the game or in a folder above it (a build tree), or null.</summary>
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, RelativePath);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Sets the icon on the open window; a missing or unreadable file leaves the desktop's default, with one log line.</summary>
    public static bool Apply(Action<string> warn)
    {
        var path = Find();
        if (path == null)
        {
            warn($"window: no {RelativePath} beside the game; the window keeps the desktop's icon");
            return false;
        }
        var image = Raylib.LoadImage(path);
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                warn($"window: {path} is not a readable picture; the window keeps the desktop's icon");
                return false;
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
