/// <summary>
/// Plays the opening of World 1 up to a full load of strawberries, quits the game and copies the
/// preferences it left into a SQLite store under a fixed directory. The host stays in a field so
/// that Dispose can close it even when a step times out.
/// </summary>
public class ZzExportState : IDisposable
{
    World1Play? play;
    public void Dispose() => play?.Host.Dispose();

    static void Export(MemoryPreferences store, string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        using var db = new SqlitePreferences(dir);
        foreach (var key in store.Keys)
        {
            // The store is asked twice with different defaults, because a key's type is not
            // listed. A stored 5 answers 5 both times; equal answers mean an int, unequal ones
            // lead on to the float probe, then to text.
            int a = store.GetInt(key, 123456789), b = store.GetInt(key, -987654321);
            if (a == b) { db.SetInt(key, a); continue; }
            float fa = store.GetFloat(key, 1.5e30f), fb = store.GetFloat(key, -2.5e30f);
            if (fa == fb) { db.SetFloat(key, fa); continue; }
            db.SetString(key, store.GetString(key, ""));
        }
        db.Commit();
    }

    [Fact]
    public void Export_after_the_first_steps()
    {
        play = World1Play.Open();
        var p = play;
        var goals = GoalsAssets.Shared;
        var items = ItemAssets.Shared;
        var h = p.Host;
        p.WaitForObjective(goals.W1_CollectWood);
        p.Harvest<Damagable_NormalTree>(items.Wood, 10);
        p.TakeReward();
        var well = h.Find<BubbleDemander>()!;
        p.WalkOnto(WellContent.DemandPadPosition, "pad");
        h.RunUntil(() => !well.IsProvidable, 15, "fed");
        p.TakeReward();
        p.WalkOnto(WellContent.StoneWellPadPosition, "build");
        h.RunUntil(() => well.allBuildables[0].IsBuildingDone, 20, "built");
        p.TakeReward();
        h.RunUntil(() => goals.W1_Expand1.IsTaskDone, 20, "grow");
        p.TakeReward(10);
        p.WaitForObjective(goals.W1_Backpack, 12);
        p.Harvest<Damagable_Strawberry>(items.Strawberry, 10, untilFull: true);
        h.RunFor(1f);
        h.Engine.Quit();
        Export(h.Store, "/tmp/goals-state");
    }
}
