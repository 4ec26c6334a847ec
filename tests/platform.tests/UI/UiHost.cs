/*
 * Sets up a fresh headless engine with one canvas for a test, builds elements on it, and turns
 * pointer positions into engine ticks.
 */
namespace Lifebubble.Platform.Tests.UiWidgets;

/// <summary>A headless engine with one screen canvas, and a pointer to drive.</summary>
internal sealed class UiHost
{
    public readonly HeadlessBackend Backend;
    public readonly Canvas Canvas;

    public UiHost(int width = 1280, int height = 720)
    {
        // The order matters: the reset drops the previous test's engine state, and the backend
        // must be in place before the canvas is created in the new engine.
        Engine.Reset();
        Backend = new HeadlessBackend(width, height);
        Engine.Current.Backend = Backend;
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public static RectTransform Element(string name, Transform parent, Vector2 size, Vector2? anchor = null, Vector2 position = default)
    {
        var rt = RectTransform.GetOrAdd(new GameObject(name, parent));
        // Equal anchors make the element's size exactly sizeDelta; without an anchor it is centred
        // on its parent.
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public Button AddButton(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var rt = Element(name, parent ?? Canvas.transform, size, null, position);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Button>();
    }

    /// <summary>Window pixels of a canvas point.</summary>
    public Vector2 Screen(Vector2 canvasPoint) => Canvas.CanvasToScreen(canvasPoint);

    public void Frame(bool held, Vector2 screen)
    {
        Backend.Next.PointerHeld = held;
        Backend.Next.PointerPosition = screen;
        Engine.Current.Tick(1f / 60f);
    }

    public void Tap(Vector2 down, Vector2 up)
    {
        // Hover, press, move while held, release: four ticks, so press and release are seen as
        // separate changes.
        Frame(false, down);
        Frame(true, down);
        Frame(true, up);
        Frame(false, up);
    }
}
