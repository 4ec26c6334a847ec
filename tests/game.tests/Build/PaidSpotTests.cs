/// <summary>World 1's buildable spots started from stored states: a spot whose price is paid in full opens its
/// closed site at start, once, whether the game stopped in the half second before the opening or the save simply
/// holds the price (or more).</summary>
public class PaidSpotTests : IDisposable
{
    GameTestHost? host;
    readonly List<string> openings = new();

    public PaidSpotTests() => Log.Written += Capture;

    public void Dispose()
    {
        Log.Written -= Capture;
        host?.Dispose();
    }

    void Capture(LogLevel level, string text)
    {
        if (text.Contains("the site opens now")) openings.Add(text);
    }

    static Unlocker_Resource_Buildable Spot(GameTestHost h, string key) =>
        h.FindAll<Unlocker_Resource_Buildable>().Single(s => s.Data.prefsKey == key);

    [Theory]
    // spot key, paid per item, site key, stored open, stored hits, open after start
    [InlineData("W1_Sawmill", "wood=25", "W1_SawmillSite", false, 0, true)]
    [InlineData("W1_Sawmill", "wood=30", "W1_SawmillSite", false, 0, true)]
    [InlineData("W1_Sawmill", "wood=24", "W1_SawmillSite", false, 0, false)]
    [InlineData("W1_Sawmill", "wood=25", "W1_SawmillSite", true, 3, true)]
    [InlineData("W1_Sawmill", "wood=25", "W1_SawmillSite", false, 8, false)]
    [InlineData("W1_LogYard", "cash=40", "W1_LogYardSite", false, 0, true)]
    [InlineData("W1_LogYard", "cash=2147483647", "W1_LogYardSite", false, 0, true)]
    [InlineData("W1_BridgeA", "wood=15", "W1_BridgeA", false, 0, true)]
    [InlineData("W1_BridgeB", "wood=20,plank=10", "W1_BridgeB", false, 0, true)]
    [InlineData("W1_BridgeB", "wood=20,plank=9", "W1_BridgeB", false, 0, false)]
    [InlineData("W1_Ship", "wood=40,plank=30", "W1_Ship", false, 0, true)]
    public void A_stored_full_price_opens_a_closed_site_at_start_once(string spotKey, string paid, string siteKey,
        bool storedOpen, int storedHits, bool openAfter)
    {
        var store = new MemoryPreferences();
        foreach (var part in paid.Split(','))
        {
            var (item, amount) = (part.Split('=')[0], int.Parse(part.Split('=')[1]));
            store.SetInt("PALVL_1Unlocker_" + spotKey + item, amount);
        }
        if (storedOpen) store.SetInt("LVL_1" + siteKey + Buildable.IsBuildableSuffix, 1);
        if (storedHits > 0) store.SetInt("LVL_1" + siteKey + Buildable.HitCountSuffix, storedHits);
        // The site opens by itself only when the store did not say it was open and it is not built.
        int expectedOpenings = openAfter && !storedOpen ? 1 : 0;

        host = GameTestHost.StartGame(store: store);
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunFor(1f);
        for (int run = 0; run < 2; run++)
        {
            var spot = Spot(host, spotKey);
            var site = (Buildable)spot.data.buildable!;
            Assert.Equal(openAfter, site.IsBuildable);
            Assert.Equal(openAfter, site.content!.activeSelf);
            Assert.Equal(storedHits, site.HitCountDone);
            Assert.Equal(openAfter, host.Store.GetInt("LVL_1" + siteKey + Buildable.IsBuildableSuffix) == 1);
            if (openAfter)
            {
                // A paid spot takes nothing more and shows no pad.
                Assert.False(spot.IsShowning);
                Assert.False(spot.myObjects!.activeSelf);
            }
            Assert.Equal(expectedOpenings, openings.Count);

            // The next start finds the site open in the store: nothing opens a second time.
            host.Restart();
            host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open again");
            host.RunFor(1f);
        }
    }
}
