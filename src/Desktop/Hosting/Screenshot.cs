using Raylib_cs;

namespace ZV.Desktop.Hosting;

/// <summary>Saves what is drawn so far in this frame as a PNG (call before EndDrawing swaps the buffers).</summary>
public static class Screenshot
{
    /// <summary>Null on success, else why it failed.</summary>
    public static string? SaveScreen(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot create the folder for {path}: {e.Message}";
        }
        // raylib picks the format by extension, so the temporary name keeps ".png"; the rename makes the file
        // appear whole or not at all.
        var tmp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp.png");
        // Draw calls are batched until EndDrawing; flush them so the image holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, tmp)) return $"cannot write {tmp}";
            File.Move(tmp, full, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return $"cannot write {full}: {e.Message}";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
