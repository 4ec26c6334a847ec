namespace Lifebubble.Platform;

/// <summary>A backend without a window: draws nothing, has a fixed screen size and takes its input
/// from <see cref="Next"/>, which tests and replays fill before each frame.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"Headless screen size {width}×{height} is not usable; using 1280×720.");
            width = 1280;
            height = 720;
        }
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => true;
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    /// <summary>The input the next frame will see. Held state stays as set until changed, like a held device;
    /// the edge fields (pressed, released since the last frame) are delivered once.</summary>
    public InputSnapshot Next { get; } = new();

    public int FramesRendered { get; private set; }

    public void PollWindow(ref WindowState state)
    {
        state.CloseRequested = false;
        state.Minimized = false;
        state.Focused = true;
        state.Width = ScreenWidth;
        state.Height = ScreenHeight;
    }

    public void SampleInput()
    {
        Input.Apply(Next);
        Next.PointerPressed = Next.PointerReleased = false;
        Next.KeysPressed.Clear();
        Next.KeysReleased.Clear();
    }

    public void RenderFrame() => FramesRendered++;

    public bool TakeScreenshot(string path)
    {
        Log.Warning($"No screenshot in headless mode; {path} was not written.");
        return false;
    }

    public void ToggleFullscreen() { }

    public void Dispose() { }
}
