/// <summary>When a piece of decor shows, by the green around it.</summary>
public enum WorldDecorObjectStatus { VisibleInside = 0, VisibleOutside = 1, VisibleBothSide = 2, NotVisible = 3 }

/// <summary>Decor that shows only inside the green, only outside it, always or never.</summary>
public sealed class WorldDecorObject : Behaviour
{
    public WorldDecorObjectStatus decorObjectStatus;
    public GameObject? graphic;
    public BaseAreaDetector? areaDetector;

    [NotCopied] Action? apply;
    [NotCopied] BaseAreaDetector? listened;

    protected override void OnFirstFrame()
    {
        apply ??= Apply;
        if (areaDetector.Exists())
        {
            listened = areaDetector;
            listened.OnAreaChangeEvent.Add(apply);
        }
        Invoke(apply);
    }

    protected override void OnDestroyed()
    {
        if (listened.Exists()) listened.OnAreaChangeEvent.Remove(apply);
        listened = null;
    }

    /// <summary>Whether the graphic shows for a status and the detector's state.</summary>
    public static bool IsShown(WorldDecorObjectStatus status, bool greenOverAll, bool inGreenArea) => status switch
    {
        WorldDecorObjectStatus.VisibleInside => greenOverAll,
        // The player's own bubble does not count here.
        WorldDecorObjectStatus.VisibleOutside => !inGreenArea,
        WorldDecorObjectStatus.VisibleBothSide => true,
        _ => false,
    };

    public void Apply()
    {
        if (!graphic.Exists()) return;
        bool overAll = areaDetector.Exists() && areaDetector.IsInGreenAreaOverAll;
        bool inGreen = areaDetector.Exists() && areaDetector.IsInGreenArea;
        bool show = IsShown(decorObjectStatus, overAll, inGreen);
        if (graphic.activeSelf != show) graphic.SetActive(show);
    }
}
