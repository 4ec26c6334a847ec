/// <summary>The flash and the reveal over time, the colour fade, the projector's scale and the player's shadow.</summary>
public class EffectTests : IDisposable
{
    readonly GameTestHost host = GameTestHost.StartScene(_ => new GameObject("Tweens").AddComponent<TweenerHandler>());
    public void Dispose() => host.Dispose();

    static MeshRenderer Renderer(string name, Transform? parent = null)
    {
        var r = new GameObject(name, parent).AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube;
        return r;
    }

    [Fact]
    public void A_flash_follows_its_curve_and_a_second_flash_starts_it_again()
    {
        var target = Renderer("Skeleton");
        // On a black base the red channel equals the strength of the flash, so target.color.r can
        // be compared with the same range as Alpha.
        target.color = Color.black;
        var flash = target.gameObject.AddComponent<FlashEffect>();
        flash.targetRenderer = target;
        flash.flashHitCurve = AnimationCurve.Linear(0f, 1f, 0.5f, 0f);
        host.Step();

        flash.Flash();
        Assert.Equal(1f, flash.Alpha, 3);
        host.RunFor(0.25f);
        Assert.InRange(flash.Alpha, 0.45f, 0.55f);
        Assert.InRange(target.color.r, 0.45f, 0.55f);
        flash.Flash();
        Assert.Equal(1f, flash.Alpha, 3);
        // The time counts from the second flash: 0.6 s outlasts the 0.5 s curve. By then the base
        // colour must be back and currentFlash cleared, or the target would stay tinted.
        host.RunFor(0.6f);
        Assert.Equal(0f, flash.Alpha);
        Assert.Equal(Color.black, target.color);
        Assert.Null(flash.currentFlash);
    }

    [Theory]
    [InlineData(true, false, false, true, true)]   // at the border of a bubble: both halves
    [InlineData(false, true, false, true, false)]  // inside a bubble
    [InlineData(false, false, true, true, false)]  // inside the player's own bubble
    [InlineData(false, false, false, false, true)] // outside every bubble: only the withered half
    public void A_revealed_mesh_shows_the_halves_its_place_calls_for(bool border, bool green, bool playerGreen, bool light, bool dark)
    {
        var root = new GameObject("Rock");
        var detector = root.AddComponent<BaseAreaDetector>();
        var reveal = root.AddComponent<RevealMeshRenderer>();
        reveal.areaDetector = detector;
        reveal.revealedPart = Renderer("Alive", root.transform);
        reveal.darkPart = Renderer("Withered", root.transform);
        host.Step();
        detector.IsInsideLifeBorder = border;
        detector.IsInGreenArea = green;
        detector.IsInPlayerGreenArea = playerGreen;
        host.Step();
        // The living half shows when any of the three flags is set; the withered half shows at a
        // border or when none is set. Only the border therefore shows both.
        Assert.Equal((light, dark), (reveal.ShowsRevealed, reveal.ShowsDark));
        // SharedMesh comes from the revealed part even in the row where that part is hidden.
        Assert.Same(reveal.revealedPart!.mesh, reveal.SharedMesh);
    }

    [Fact]
    public void A_colour_fade_runs_once_and_a_start_during_it_changes_nothing()
    {
        var r = Renderer("Site");
        // The object is inactive while the fields are filled, so the component becomes active with
        // its renderer, colours and time in place.
        r.gameObject.SetActive(false);
        var lerp = r.gameObject.AddComponent<MaterialPropertyLerper_Color>();
        lerp.myRenderer = r;
        lerp.start = Color.black;
        lerp.end = Color.white;
        lerp.lerpTime = 0.5f;
        r.gameObject.SetActive(true);
        int ended = 0;
        lerp.OnLerpEnds.Add(() => ended++);
        host.Step();
        Assert.Equal(Color.black, r.color);

        lerp.StartLerp();
        host.RunFor(0.25f);
        var half = lerp.tweener;
        lerp.StartLerp();
        Assert.Same(half, lerp.tweener);
        // The fade has now had 0.65 s, more than its 0.5 s. Had the second StartLerp begun it
        // anew, only 0.4 s would have run and the end callback would not have fired yet.
        host.RunFor(0.4f);
        Assert.Equal(1, ended);
        Assert.False(lerp.IsLerping);
        Assert.Equal(Color.white, r.color);
    }

    [Fact]
    public void A_projector_follows_the_largest_world_scale_of_its_object()
    {
        var go = new GameObject("Blob");
        var proj = go.AddComponent<Projector>();
        proj.orthographicSize = 0.7f;
        var scalable = go.AddComponent<ScalableProjector>();
        host.Step();
        go.transform.localScale = new Vector3(2f, 3f, 1f);
        host.Step();
        // The largest axis of the scale (2, 3, 1) is 3, and 0.7 * 3 = 2.1. The size is worked out
        // from originSize, which must keep the unscaled 0.7, or repeated updates would multiply
        // the result again.
        Assert.Equal(2.1f, proj.orthographicSize, 4);
        Assert.Equal(0.7f, scalable.originSize, 4);
    }

    [Fact]
    public void A_spinner_turns_its_object_at_its_rate()
    {
        var spinner = new GameObject("Coin").AddComponent<ObjectSpinner>();
        spinner.rotation = new Vector3(0, 90, 0);
        host.Step();
        host.RunFor(1f);
        // At 90 degrees a second one step of 1/60 s turns 1.5 degrees, so the margin of 2 allows
        // for one step more or less.
        Assert.InRange(spinner.transform.eulerAngles.Y, 88f, 92f);
    }
}
