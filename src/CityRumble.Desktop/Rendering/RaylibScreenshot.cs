using Raylib_cs;

namespace CityRumble.Desktop.Rendering;

/// <summary>Saves what was drawn so far in this frame (call it before EndDrawing).</summary>
public static class RaylibScreenshot
{
    /// <summary>Writes the back buffer as an image (PNG by extension); false when it could not.</summary>
    public static bool Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Batched 2D is not on the screen until flushed.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            return Export(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static bool Export(Image image, string path)
    {
        // TakeScreenshot ignores folders, and ExportImage fails on a missing one: give it a full path that exists.
        string fullPath = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        return Raylib.ExportImage(image, fullPath);
    }
}
