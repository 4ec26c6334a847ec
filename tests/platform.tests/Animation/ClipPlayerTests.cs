/*
 * Checks that a clip player starts, times, chains and stops its clips, and that each kind of track
 * reaches its target. Make builds a rig with a player and notes each ended clip with its frame, so
 * tests can compare end frames with lengths counted at 60 frames a second. A test plays a clip,
 * ticks frames, then reads that list, the event log or the pose. Caller lets a test start a clip
 * from inside a frame, ahead of that frame's animation.
 */
namespace Lifebubble.Platform.Tests.Animation;

public class ClipPlayerTests
{
    public ClipPlayerTests() => Engine.Reset();

    /// <summary>
    /// The returned list is the live one that the handler fills, so a test can read it again after
    /// running more frames.
    /// </summary>
    static (ClipPlayer player, Rig rig, List<(string name, long frame)> ended) Make(params AnimationClip[] clips)
    {
        var rig = new Rig();
        var player = rig.Root.AddComponent<ClipPlayer>();
        player.clips.AddRange(clips);
        var ended = new List<(string, long)>();
        player.ClipEnded.Add(n => ended.Add((n, Time.Frame)));
        return (player, rig, ended);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.35f)]
    [InlineData(2f)]
    [InlineData(0.01f)]
    public void A_clip_ends_in_the_frame_its_length_has_passed_with_its_end_event_first(float length)
    {
        var (player, rig, ended) = Make(Rig.Slide("Pickup_Deactivate", length, 0, 1, loop: false).AddEvent(1, "AfterDeactiveAnim"));
        // Idle frames first make the start frame differ from zero, so the end must be counted from
        // Play and not from the engine's start.
        Rig.Frames(3);
        long start = Time.Frame;
        var order = new List<string>();
        // The clip's event and the player's end signal go into one list, which makes their order
        // visible.
        rig.Events.onEvent = fn => order.Add(fn);
        player.ClipEnded.Add(n => order.Add("ended " + n));

        Assert.True(player.Play("Pickup_Deactivate"));
        Rig.Frames(200);

        // The length is rounded up to the frame in which it has passed: 0.35 s is 21 frames, and
        // 0.01 s is 0.6 of a frame, so 1. The small subtraction keeps float error just above a
        // whole number from adding a frame.
        long expectedFrame = start + (long)Math.Ceiling(length * 60 - 1e-4);
        Assert.Equal(new[] { ("Pickup_Deactivate", expectedFrame) }, ended);
        Assert.Equal(new[] { "AfterDeactiveAnim", "ended Pickup_Deactivate" }, order);
        Assert.Equal(1f, rig.ArmL.localPosition.X);
        Assert.False(player.IsPlaying());
    }

    [Fact]
    public void A_clip_played_inside_a_frame_counts_its_length_from_that_call()
    {
        var (player, rig, ended) = Make(Rig.Slide("Spawn", 0.5f, 0, 1, loop: false));
        long playedIn = 0;
        rig.Root.AddComponent<Caller>().onFrame = () =>
        {
            // Without this guard Play would be called again on later frames as well.
            if (Time.Frame != 5) return;
            playedIn = Time.Frame;
            player.Play("Spawn");
        };

        Rig.Frames(60);

        // Animation for frame 5 still follows the call. If that frame's time were counted, the end
        // would come after 29 frames and not 30.
        Assert.Equal(new[] { ("Spawn", playedIn + 30) }, ended);
    }

    [Fact]
    public void Looping_clips_never_end_and_fire_their_events_every_pass()
    {
        var (player, rig, ended) = Make(Rig.Slide("Capacity_Bounce", 0.5f, 0, 1).AddEvent(0.5f, "Bounce"));
        player.Play("Capacity_Bounce");

        Rig.Frames(180);

        Assert.Empty(ended);
        Assert.True(player.IsPlaying("Capacity_Bounce"));
        // The event sits at half of a 0.5 s clip, and 180 frames hold six passes of 30 frames.
        Assert.Equal(6, rig.Events.Count("Bounce"));
    }

    [Fact]
    public void Play_then_chains_the_next_clip_when_the_first_ends()
    {
        var (player, _, ended) = Make(
            Rig.Slide("CashArea_BackToIdle", 0.5f, 0, 1, loop: false),
            Rig.Slide("CashArea_Idle", 1, 1, 2),
            Rig.Slide("CashArea_Shrink", 0.25f, 2, 0, loop: false));
        player.PlayThen("CashArea_BackToIdle", "CashArea_Idle");

        Rig.Frames(29);
        Assert.True(player.IsPlaying("CashArea_BackToIdle"));
        // The thirtieth frame both reports the end and starts the next clip, with no empty frame
        // between them.
        Rig.Frames(1);
        Assert.Equal(new[] { ("CashArea_BackToIdle", 30L) }, ended);
        Assert.True(player.IsPlaying("CashArea_Idle"));

        // Play cuts off the looping clip, which therefore gives no end event and is missing from
        // the list below.
        player.Play("CashArea_Shrink");
        // The queued clip waits for Shrink, which ends 15 frames after frame 30, and then needs 30
        // more: 45 and 75.
        Assert.True(player.Queue("CashArea_BackToIdle"));
        Rig.Frames(15 + 30);
        Assert.Equal(new[] { "CashArea_BackToIdle", "CashArea_Shrink", "CashArea_BackToIdle" }, ended.Select(e => e.name));
        Assert.Equal(new[] { 30L, 45L, 75L }, ended.Select(e => e.frame));
    }

    [Fact]
    public void Stopping_or_disabling_gives_no_end_event()
    {
        var (player, rig, ended) = Make(Rig.Slide("DialogBox_Close", 0.5f, 0, 1, loop: false));
        // The clip is chained to itself, so Stop has to drop the queue too; if it did not, the
        // second run would end within the next 60 frames.
        player.PlayThen("DialogBox_Close", "DialogBox_Close");
        Rig.Frames(10);
        player.Stop();
        Rig.Frames(60);
        Assert.Empty(ended);
        Assert.False(player.IsPlaying());

        player.Play("DialogBox_Close");
        Rig.Frames(10);
        rig.Root.SetActive(false);
        Rig.Frames(60);
        Assert.Empty(ended);
    }

    [Fact]
    public void Unknown_names_log_once_and_return_false()
    {
        var (player, _, _) = Make(Rig.Slide("Setting_Open", 0.3f, 0, 1, loop: false));
        using var log = Log.Capture();

        // Play twice, Queue and GetClip look for the same absent name and between them must leave
        // one warning.
        Assert.False(player.Play("Setting_Clsoe"));
        Assert.False(player.Play("Setting_Clsoe"));
        Assert.False(player.Queue("Setting_Clsoe"));
        Assert.Null(player.GetClip("Setting_Clsoe"));
        Assert.False(player.Play()); // no default clip

        Assert.Single(log.Texts(LogLevel.Warning), w => w.Contains("\"Setting_Clsoe\""));
        Assert.Single(log.Texts(LogLevel.Warning), w => w.Contains("default clip"));
        Assert.Equal(0.3f, player.GetLength("Setting_Open"));
        Assert.False(player.IsPlaying());
    }

    [Fact]
    public void The_default_clip_plays_when_enabled_and_rewind_starts_it_over()
    {
        var go = new GameObject("notice");
        // The object stays off during setup. If it were active, the player would be enabled before
        // defaultClip had a value, and activation could not be what starts it.
        go.SetActive(false);
        var player = go.AddComponent<ClipPlayer>();
        var log = go.AddComponent<EventLog>();
        player.defaultClip = Rig.Slide("Open", 1, 0, 1, loop: false, path: "").AddEvent(0.25f, "Opened");

        go.SetActive(true);
        Assert.True(player.IsPlaying("Open"));
        Rig.Frames(30);
        Assert.Equal(0.5f, player.normalizedTime, 3);
        Assert.Equal(1, log.Count("Opened"));

        // Rewind writes the first pose at once, before any frame runs. Time then passes 0.25
        // again, so Opened is heard a second time.
        player.Rewind();
        Assert.Equal(0f, go.transform.localPosition.X);
        Rig.Frames(30);
        Assert.Equal(2, log.Count("Opened"));
    }

    [Fact]
    public void Active_alpha_colour_scale_and_rotation_tracks_write_their_targets()
    {
        var rig = new Rig();
        var paint = rig.Head.gameObject.AddComponent<Paint>();
        var clip = new AnimationClip("Pickup_Idle", 1, loop: false)
            .Toggle("Body/ArmL", (0, true), (0.5f, false))
            .Fade("Head", (0, 1), (1, 0))
            .Tint("Head", (0, Color.white), (1, Color.red))
            .Scale("Body", (0, Vector3.One), (1, new Vector3(2, 2, 2)))
            .Rotate("Body", (0, new Vector3(-30, 0, 0)), (0.5f, new Vector3(30, 0, 0)), (1, new Vector3(-30, 0, 0)));
        // ArmL starts switched off, so finding it on later proves that the track wrote its true
        // key.
        rig.ArmL.gameObject.SetActive(false);
        var player = rig.Root.AddComponent<ClipPlayer>();
        player.clips.Add(clip);
        player.Play("Pickup_Idle");

        Rig.Frames(15);
        const float eased = 0.15625f; // flat-ended Hermite at a quarter: 3s² − 2s³
        Assert.True(rig.ArmL.gameObject.activeSelf);
        Assert.Equal(1 - eased, paint.AnimAlpha, 4);
        // White to red takes green from 1 to 0, so it falls along the same curve as the alpha.
        Assert.Equal(1 - eased, paint.AnimColor.g, 4);
        Assert.Equal(1 + eased, rig.Body.localScale.X, 4);
        // A quarter of the clip is midway between the keys at -30 and 30 degrees, where the
        // rotation passes through zero.
        Assert.True(Quat.Angle(rig.Body.localRotation, Quaternion.Identity) < 0.01f);

        Rig.Frames(15);
        Assert.True(Quat.Angle(rig.Body.localRotation, Quat.Euler(30, 0, 0)) < 0.01f);
        // The toggle's false key is at 0.5, reached after 30 frames; one more keeps float rounding
        // from deciding the result.
        Rig.Frames(1);
        Assert.False(rig.ArmL.gameObject.activeSelf);
    }

    [Fact]
    public void A_clip_without_length_lasts_one_frame_and_says_so()
    {
        // Capture has to start before the clip is made, because the warning is expected before any
        // player has the clip.
        using var log = Log.Capture();
        var clip = new AnimationClip("Broken", 0);

        Assert.Equal(AnimationClip.MinLength, clip.length);
        Assert.Single(log.Texts(LogLevel.Warning), w => w.Contains("\"Broken\""));
        var (player, _, ended) = Make(clip);
        player.Play("Broken");
        Rig.Frames(1);
        Assert.Single(ended);
    }
}

/// <summary>Runs a callback in the per-frame phase, before animation.</summary>
public sealed class Caller : Behaviour
{
    /// <summary>
    /// It is read on each frame, so it can be set after the component is added; while null, nothing
    /// runs.
    /// </summary>
    public Action? onFrame;
    protected internal override void OnFrame() => onFrame?.Invoke();
}
