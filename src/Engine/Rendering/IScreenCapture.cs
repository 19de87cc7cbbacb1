namespace Tallowick.Engine.Rendering;

/// <summary>Writes a picture of the screen as it is drawn.</summary>
public interface IScreenCapture
{
    /// <summary>Writes the next drawn frame as a PNG file at <paramref name="path"/> and then calls
    /// <paramref name="done"/> on the main loop with whether the file was written.</summary>
    void CapturePng(string path, Action<bool> done);
}
