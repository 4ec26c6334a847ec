/*
 * Supplies two platform backends that draw nothing and read no input. HeadlessBackend reports a
 * fixed window size, while RaylibBackend cannot be constructed.
 */
using Lifebubble.Platform;

// Stand-ins until the window backend lands; removed with it.
sealed class HeadlessBackend(int width, int height) : IPlatformBackend
{
    public bool IsHeadless => true;
    public int ScreenWidth => width;
    public int ScreenHeight => height;
    /// <summary>
    /// Focused is set on every poll, so the frame loop sees no focus change; the other fields keep
    /// their values.
    /// </summary>
    public void PollWindow(ref WindowState state) { state.Width = width; state.Height = height; state.Focused = true; }
    public void SampleInput() { }
    public void RenderFrame() { }
    public bool TakeScreenshot(string path) => false;
    public void ToggleFullscreen() { }
    public void Dispose() { }
}

sealed class RaylibBackend : IPlatformBackend
{
    /// <summary>
    /// Play catches this, closes the save and rethrows; Run prints the message and returns 1.
    /// </summary>
    public RaylibBackend(WindowOptions options) => throw new NotSupportedException("The window backend is not built yet; use --headless.");
    public bool IsHeadless => false;
    public int ScreenWidth => 0;
    public int ScreenHeight => 0;
    public void SetTargetFrameRate(int fps) { }
    public void PollWindow(ref WindowState state) { }
    public void SampleInput() { }
    public void RenderFrame() { }
    public bool TakeScreenshot(string path) => false;
    public void ToggleFullscreen() { }
    public void Dispose() { }
}
