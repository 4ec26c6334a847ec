using MonetizationTools;

/// <summary>The sound assets of a run: one event per cue, over the clips of <see cref="GameSounds"/>.</summary>
public sealed class SoundAssets
{
    static SoundAssets? shared;
    static Engine? sharedEngine;

    public static SoundAssets Shared => PerEngine.Shared(ref shared, ref sharedEngine, () => new SoundAssets());

    public readonly HyperAudioEvent_Random Collect = Random(0.6f, 0.8f, GameSounds.Pops);
    public readonly HyperAudioEvent_Sequenced Drop = new() { clips = new(GameSounds.Thunks), volumeRange = new(0.55f, 0.7f) };
    /// <summary>A worker's load changing: quieter than the player's own, and events of their own, so a worker's pop
    /// never swallows the player's within the minimum interval.</summary>
    public readonly HyperAudioEvent_Random WorkerCollect = Random(0.3f, 0.4f, GameSounds.Pops);
    public readonly HyperAudioEvent_Random WorkerDrop = Random(0.3f, 0.4f, GameSounds.Thunks);
    public readonly HyperAudioEvent_Random Chop = Random(0.75f, 0.9f, GameSounds.Chops);
    public readonly HyperAudioEvent_Random Rustle = Random(0.6f, 0.75f, GameSounds.Rustles);
    public readonly HyperAudioEvent_Random Cut = Random(0.6f, 0.75f, GameSounds.Cut);
    public readonly HyperAudioEvent_Random BoneCrack = Random(0.75f, 0.9f, GameSounds.BoneCracks);
    public readonly HyperAudioEvent_Random Grunt = Random(0.7f, 0.85f, GameSounds.Grunts);
    public readonly HyperAudioEvent_Simple Fanfare = new() { clip = GameSounds.Fanfare, volumeRange = new(0.8f, 0.8f) };
    public readonly HyperAudioEvent_Simple Built = new() { clip = GameSounds.Clank, volumeRange = new(0.8f, 0.8f) };
    public readonly HyperAudioEvent_Simple BubbleSwell = new() { clip = GameSounds.BubbleSwell, volumeRange = new(0.8f, 0.8f) };
    public readonly HyperAudioEvent_Simple Coins = new() { clip = GameSounds.Coins, volumeRange = new(0.5f, 0.6f) };
    public readonly HyperAudioEvent_Simple ShipHorn = new() { clip = GameSounds.ShipHorn, volumeRange = new(0.9f, 0.9f) };
    public readonly HyperAudioEvent_loop Music = new() { clip = GameSounds.Music, clipType = ClipType.music, volumeRange = new(0.6f, 0.6f) };
    public readonly HyperAudioEvent_loop Sea = new() { clip = GameSounds.Sea, clipType = ClipType.BackGround, volumeRange = new(0.45f, 0.45f) };

    static HyperAudioEvent_Random Random(float min, float max, params AudioClip[] clips) => new() { clips = new(clips), volumeRange = new(min, max) };

    /// <summary>The hit sound of a resource, the player or an enemy.</summary>
    public HyperAudioEvent? HitSound(Damagable d) => d switch
    {
        Damagable_NormalTree => Chop,
        Damagable_Strawberry or Damagable_Blueberry => Rustle,
        Damagable_Corn => Cut,
        // The player's hurt sound is for blows only (see AudioCues): its health also drains a little every frame outside the bubbles.
        PlayerHPHandler => null,
        Attackable => BoneCrack,
        _ => null,
    };
}

/// <summary>Every world's sound, vibration and reminder managers, and the wiring of each cue to what it sounds for.</summary>
public static class AudioContent
{
    public static void AddAudioAndServices(WorldBuild world)
    {
        var sounds = SoundAssets.Shared;
        // The scene's own main camera: at build time it may not be the enabled one yet.
        var camera = GameObject.FindAll<Camera>(true).Find(c => c.CompareTag(Camera.MainCameraTag));
        if (camera.Exists() && camera!.GetComponent<AudioListener>() == null) camera.gameObject.AddComponent<AudioListener>();

        var go = new GameObject("Audio");
        var manager = go.AddComponent<AudioManager>();
        manager.ListenerArea = new Vector2(60f, 60f);
        // The camera stands back from the player: the rectangle is centred on what it looks at.
        if (camera.Exists() && world.Player.Exists())
        {
            var back = world.Player!.position - camera!.transform.position;
            manager.offset = new Vector3(back.X, 0f, back.Z);
        }
        var playerSource = go.AddComponent<AudioSource>();
        playerSource.group = (int)ClipType.sfx;
        go.AddComponent<AudioPlayer>().audioSource = playerSource;
        go.AddComponent<VibrationManager>().minInterval = 0.08f;
        Setting.ApplyStored();

        var notifications = new GameObject("LocalNotificationManager");
        NotificationContent.Fill(notifications.AddComponent<LocalNotificationManager>());

        // A static method is the same listener every time: on the list once however many worlds load.
        EndReport.Contributors.Remove(Report);
        EndReport.Contributors.Add(Report);

        WireInventorySounds(sounds);
        WireHitSounds(sounds);
        WireAnimationSounds();
        AddCues(go, sounds);
    }

    /// <summary>The report's "sound": whether a device played, and how often each clip was started.</summary>
    static void Report(Dictionary<string, object?> fields)
    {
        var plays = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, n) in Audio.Plays) plays[name] = n;
        fields["sound"] = new Dictionary<string, object?>
        {
            ["device"] = Audio.DeviceReady,
            ["muted"] = Audio.Muted,
            ["plays"] = Audio.TotalPlays,
            ["byClip"] = plays,
            ["vibrations"] = VibrationManager.Instance.Exists() ? VibrationManager.Instance!.sent : 0,
        };
    }

    static void WireInventorySounds(SoundAssets sounds)
    {
        foreach (var inventory in GameObject.FindAll<PlayerInventory>(true))
        {
            inventory.resourceCollect_SFX ??= sounds.Collect.PlayClip;
            inventory.resourceDrop_SFX ??= sounds.Drop.PlayClip;
        }
    }

    /// <summary>A worker's volume for the sounds of his clips (steps, swings, hammer blows), before the distance.</summary>
    public const float WorkerVolume = 0.6f;

    /// <summary>A worker's sounds, at his place: his load's pops and thunks, and his clips' steps, swings and hammer
    /// blows (what he cuts sounds from the resource itself).</summary>
    public static void WireWorkerSounds(WorkerInventory inventory, Animator animator)
    {
        var sounds = SoundAssets.Shared;
        inventory.resourceCollect_SFX ??= sounds.WorkerCollect.PlayClip;
        inventory.resourceDrop_SFX ??= sounds.WorkerDrop.PlayClip;
        if (animator.controller != null) AddClipSounds(animator.controller);
        var player = animator.GetComponent<AnimatorAudioPlayer>() ?? animator.gameObject.AddComponent<AnimatorAudioPlayer>();
        player.positional = true;
        player.volume = WorkerVolume;
    }

    static void WireHitSounds(SoundAssets sounds)
    {
        foreach (var d in GameObject.FindAll<Damagable>(true))
            if (d.damageSFX == null && sounds.HitSound(d) is HyperAudioEvent e) d.damageSFX = e.PlayClip;
    }

    /// <summary>Steps on the feet of the walk and run, a swoosh on each swing, a clank on each hammer blow: every
    /// animated model with one of these controllers gets an <see cref="AnimatorAudioPlayer"/>, and the clips an event
    /// beside the moment they already mark.</summary>
    static void WireAnimationSounds()
    {
        foreach (var animator in GameObject.FindAll<Animator>(true))
        {
            var c = animator.controller;
            if (c == null) continue;
            if (!AddClipSounds(c)) continue;
            // Workers hear their own at their place (they wire themselves as they are made).
            if (animator.GetComponentInParent<Worker>() != null) continue;
            var player = animator.GetComponent<AnimatorAudioPlayer>() ?? animator.gameObject.AddComponent<AnimatorAudioPlayer>();
            // A skeleton's swings and steps come from the camp, so they are heard only with the camp near.
            if (animator.GetComponentInParent<Skeleton>() != null)
            {
                player.positional = true;
                player.volume = SkeletonVolume;
            }
        }
    }

    /// <summary>A skeleton's volume for the sounds of its clips (swings, steps), before the distance.</summary>
    public const float SkeletonVolume = 0.8f;

    /// <summary>Adds the sound events to a controller's clips (once); false when it has nothing to sound.</summary>
    static bool AddClipSounds(AnimatorController controller)
    {
        bool any = false;
        var clips = new List<AnimationClip>();
        foreach (var layer in controller.Layers)
            foreach (var state in layer.States)
                Collect(state.Motion, clips);
        foreach (var clip in clips)
        {
            int step = 0;
            var events = new List<AnimationEvent>(clip.Events);
            bool done = events.Exists(e => e.Function == AnimatorAudioPlayer.PlayFunction);
            foreach (var e in events)
            {
                AudioClip? sound = null;
                float at = e.NormalizedTime;
                switch (e.Argument)
                {
                    case FootStepEvent:
                        sound = GameSounds.Footsteps[(step++ + clip.name.Length) % GameSounds.Footsteps.Length];
                        break;
                    case ReverseStartDamageAnimEvent:
                        sound = GameSounds.Swoosh;
                        break;
                    case AttackAnimEvent:
                        sound = GameSounds.Swoosh;
                        at = MathF.Max(0f, at - 0.12f);
                        break;
                    case BuildHitEvent:
                        sound = GameSounds.Clank;
                        break;
                }
                if (e.Function == SkeletonAnimEventHandler.Attack) { sound = GameSounds.Swoosh; at = MathF.Max(0f, at - 0.1f); }
                if (e.Function == WorkerAnimationEvent.Function)
                    switch (e.Argument as string)
                    {
                        case WorkerAnimations.StepKey:
                            sound = GameSounds.Footsteps[(step++ + clip.name.Length) % GameSounds.Footsteps.Length];
                            break;
                        case WorkerAnimations.CutKey:
                            sound = GameSounds.Swoosh;
                            at = MathF.Max(0f, at - 0.12f);
                            break;
                        case WorkerAnimations.BuildHitKey:
                            sound = GameSounds.Clank;
                            break;
                    }
                if (sound == null) continue;
                any = true;
                if (!done) clip.AddEvent(at, AnimatorAudioPlayer.PlayFunction, sound);
            }
        }
        return any;
    }

    static void Collect(Motion? motion, List<AnimationClip> into)
    {
        switch (motion)
        {
            case AnimationClip clip: if (!into.Contains(clip)) into.Add(clip); break;
            case BlendTree1D tree: foreach (var (_, m) in tree.Children) Collect(m, into); break;
            case BlendTree2D tree: foreach (var (_, m) in tree.Children) Collect(m, into); break;
        }
    }

    static void AddCues(GameObject go, SoundAssets sounds)
    {
        var cues = go.AddComponent<AudioCues>();
        cues.gameStartEvent = GameEventAssets.Shared.GameStart;
        cues.music = sounds.Music;
        cues.ambience = sounds.Sea;
        cues.unlocked = sounds.Fanfare;
        cues.built = sounds.Built;
        cues.bubbleGrown = sounds.BubbleSwell;
        cues.coins = sounds.Coins;
        cues.shipBoarded = sounds.ShipHorn;
        cues.unlockers.AddRange(GameObject.FindAll<Unlocker_Resource>(true));
        cues.buildables.AddRange(GameObject.FindAll<Buildable>(true));
        cues.playerInventory = GameObject.FindFirst<PlayerInventory>(true);
        cues.cash = ItemAssets.Shared.Cash;
        cues.ship = GameObject.FindFirst<ShipHandler>(true);
        cues.playerHealth = GameObject.FindFirst<PlayerHPHandler>(true);
        cues.hurt = sounds.Grunt;
    }
}
