/// <summary>Screen notices over the world and the "+n" over a harvested resource.</summary>
public class NoticeTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void A_following_notice_keeps_over_its_moving_target_a_fixed_one_stays_and_each_tells_a_second_before_it_goes()
    {
        // The scene callback assigns both, so they can be used only after StartScene has returned.
        Transform mover = null!;
        ObjectNotifHandler handler = null!;
        host = GameTestHost.StartScene(_ =>
        {
            var cam = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.transform.SetPositionAndRotation(new Vector3(0, 10, -10), Quat.Euler(45, 0, 0));
            var canvas = new GameObject("UICanvas").AddComponent<Canvas>();
            handler = NoticeLook.AddHandler(canvas.transform);
            mover = new GameObject("Mover").transform;
        });
        host.Step(2);
        int told = 0;
        var content = ObjectNotifContent_SingleIcon.Create(NoticeLook.SingleIconTemplate, ItemIcons.Get("Scythe"), "Needs the scythe");
        var following = handler.CreateNotif(content, mover, new Vector3(0, 5, 0), Vector3.One * 1.4f, () => told++)!;
        // This one gets a fixed world point instead of a transform, so moving the target must
        // leave its screen position unchanged. It serves as the control for the notice that
        // follows.
        var fixedOne = handler.CreateNotif(null, new Vector3(3, 0, 3), Vector3.One, null)!;
        host.Step();
        var fixedAt = fixedOne.myRectTransform!.anchoredPosition;
        var before = following.myRectTransform!.anchoredPosition;
        mover.position = new Vector3(4, 0, 2);
        host.Step();
        Assert.NotEqual(before, following.myRectTransform.anchoredPosition);
        // The offset is added to the target's new position: (4, 0, 2) plus (0, 5, 0) gives (4, 5,
        // 2).
        Assert.Equal(mover.position + new Vector3(0, 5, 0), following.WorldPoint);
        Assert.Equal(fixedAt, fixedOne.myRectTransform.anchoredPosition);

        // The callback fires when closing starts, not when it ends. From there the notice must
        // still be active 0.1 short of CloseSeconds and be gone 0.1 past it, and its content must
        // be switched off with it.
        host.RunUntil(() => told > 0, 3, "the notice to start closing");
        Assert.True(following.gameObject.activeSelf, "it is still on screen as it closes");
        host.RunFor(ObjectNotifPopUp.CloseSeconds - 0.1f);
        Assert.True(following.gameObject.activeSelf);
        host.RunFor(0.2f);
        Assert.False(following.gameObject.activeSelf);
        Assert.False(content!.gameObject.activeSelf, "its content went back with it");
        Assert.Equal(1, told);
    }

    /// <summary>
    /// The mark comes first, then the count, with decimals only when there are some: 3 gives "+3"
    /// and 2.5 gives "+2.5". With the count turned off, the mark stands alone and the 0 isn't
    /// written.
    /// </summary>
    [Theory]
    [InlineData(3f, "+", true, "+3")]
    [InlineData(2.5f, "+", true, "+2.5")]
    [InlineData(10f, "-", true, "-10")]
    [InlineData(0f, "HEAD SHOT!", false, "HEAD SHOT!")]
    public void A_floating_text_writes_its_mark_and_a_whole_count_without_a_point(float count, string mark, bool showCount, string shown)
    {
        host = GameTestHost.StartScene(_ => { });
        var n = NotifOverHead.Create(NoticeLook.RewardTextTemplate)!;
        n.SetData(new Vector3(1, 2, 3), count, null, 7f, mark, showCount);
        Assert.Equal(shown, n.Shown);
        Assert.Equal(new Vector3(1, 2, 3), n.transform.position);
        host.RunFor(NotifOverHead.LifeTime + 0.1f);
        Assert.False(n.gameObject.activeSelf, "it goes once it has risen");
    }

    [Fact]
    public void A_hit_on_a_tree_floats_plus_the_reward_with_the_logs_icon_over_it()
    {
        Damagable_NormalTree? tree = null;
        NonPlayerInventory? worker = null;
        // The tree and the worker are made inside the scene callback. The scene has no player, so
        // the hit comes from the worker's inventory.
        host = HarvestTestWorld.Start(a =>
        {
            tree = HarvestTestWorld.Tree(new Vector3(5, 0, 5), a);
            worker = NonPlayerInventory.Create(new Vector3(3, 0, 5));
        }, player: false);
        host.Step(3);
        tree!.ApplyDamage(5f, worker!, 1);
        // Exactly one floating text may come from the single hit. It shows the reward of 2 and not
        // the damage of 5.
        var notice = Assert.Single(host.FindAll<NotifOverHead>());
        Assert.Equal("+2", notice.Shown);
        // An item without an icon of its own falls back to the one found by its icon name, so the
        // expected sprite is worked out in that order.
        Assert.Same(ItemAssets.Shared.Wood.icon ?? ItemIcons.Get(ItemAssets.Shared.Wood.iconName), notice.icon!.sprite);
        Assert.True(notice.transform.position.Y > tree.transform.position.Y + 2f, "it floats over the tree");
    }
}
