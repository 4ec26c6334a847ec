namespace Lifebubble.Platform;

/// <summary>What the window toolkit reports between frames.</summary>
public struct WindowState
{
    public bool CloseRequested;
    public bool Minimized;
    public bool Focused;
    public int Width;
    public int Height;
}

internal sealed class WindowOptions
{
    public string Title = "Lifebubble";
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public bool Resizable = true;
    /// <summary>No vsync: frames are drawn as fast as they can be.</summary>
    public bool Uncapped;
    /// <summary>Open the sound device beside the window (off when the sound is recorded to a file instead).</summary>
    public bool Sound = true;
}

/// <summary>The machine under the engine: a window (or none), drawing and input devices.</summary>
public interface IPlatformBackend : IDisposable
{
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Reads window events; called by the app between frames.</summary>
    void PollWindow(ref WindowState state);

    /// <summary>Samples pointer, keys and gamepad into the input service; called once per frame.</summary>
    void SampleInput();

    /// <summary>Draws the current scenes and UI; called once per frame.</summary>
    void RenderFrame();

    /// <summary>Writes the last drawn frame as a PNG. False when nothing could be written.</summary>
    bool TakeScreenshot(string path);

    void ToggleFullscreen();
}
