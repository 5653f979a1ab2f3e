namespace ZV.Desktop.Rendering;

/// <summary>Sees the renderer's progress through a frame: <see cref="Mark"/> after each named part.</summary>
public interface IRenderProbe
{
    void Mark(string part);
}
