/// <summary>The material effects where World 1 puts them: a skeleton flashes white at a blow and comes back to its
/// colours; a finished building shines once; the grass tufts by the way north stand dry while the bubbles have not reached them.</summary>
public class EffectsScenario : IDisposable
{
    readonly GameTestHost host = GameTestHost.StartGame();
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_skeleton_flashes_at_a_blow_a_finished_building_shines_and_the_far_tufts_stand_dry()
    {
        var h = host;
        h.RunUntil(() => h.ActiveScene.name == "World1", 3, "World 1 to open");
        h.Step(5);

        var hp = h.FindAll<SkeletonHPHandler>().First();
        var skull = hp.characterMesh.Single(r => r.name == "Skull");
        var rag = hp.characterMesh.Single(r => r.name == "Rag");
        Color skullBefore = skull.color, ragBefore = rag.color;
        hp.ApplyDamage(1f, null);
        h.Step(3);
        Assert.True(rag.color.r > ragBefore.r + 0.2f, $"the rag lit from {ragBefore} to {rag.color}");
        Assert.True(skull.color.b > skullBefore.b + 0.02f, $"the skull lit from {skullBefore} to {skull.color}");
        h.RunFor(0.5f);
        Assert.Equal(skullBefore, skull.color);
        Assert.Equal(ragBefore, rag.color);

        // A finished building shines once, starting the frame after it is done (shown active here).
        var starter = h.FindAll<GlowWhenBuilt>().First();
        var glow = starter.glow!;
        glow.gameObject.SetActive(true);
        var part = glow.renderers[0];
        Color partBefore = part.color;
        starter.buildable!.BuidingDoneEvent.Raise(starter.buildable);
        h.RunFor(glow.Duration * 0.5f);
        Assert.True(part.color.g > partBefore.g + 0.1f, $"the building shone from {partBefore} to {part.color}");
        h.RunFor(glow.Duration);
        Assert.Equal(partBefore, part.color);

        var tufts = h.FindAll<RevealMeshRenderer>();
        Assert.Equal(EffectsContent.Tufts.Length, tufts.Count);
        var far = tufts.OrderByDescending(t => t.transform.position.Z).First();
        Assert.True(far.ShowsDark && !far.ShowsRevealed, "the farthest tuft is dry before the bubbles grow");
    }
}
