/// <summary>The player's tools and their power upgrades, made once per run. The axe and sickle are open from the
/// start; the scythe waits for a designer-wired unlock (the tool shed), so corn shows the tool-needed sign.</summary>
public sealed class ToolAssets
{
    public readonly Tool_Axe Axe;
    public readonly Tool_Sickle Sickle;
    public readonly Tool_Sickle Scythe;
    public readonly Tool_Hammer Hammer;

    public readonly UpgradeItemData_ToolPower AxePower;
    public readonly UpgradeItemData_ToolPower SicklePower;
    public readonly UpgradeItemData_ToolPower ScythePower;

    /// <summary>One power for every tool the player holds to harvest.</summary>
    public IReadOnlyList<UpgradeItemData_ToolPower> PowerUpgrades => new[] { AxePower, SicklePower, ScythePower };

    public ToolAssets()
    {
        Axe = Template<Tool_Axe>("Tool_Axe", "axe", damage: 2, open: true, icon: "Axe");
        Sickle = Template<Tool_Sickle>("Tool_Sickle", "sickle", damage: 2, open: true, icon: "Sickle");
        Scythe = Template<Tool_Sickle>("Tool_Scythe", "scythe", damage: 2, open: false, icon: "Scythe");
        Hammer = Template<Tool_Hammer>("Tool_Hammer", "hammer", damage: 0, open: true, icon: "Hammer");
        Hammer.hitEffect = HammerSparks(Hammer.transform);

        AxePower = Power("upg_axe", "Axe", Axe, new(100, 2), new(300, 3));
        SicklePower = Power("upg_sickle", "Sickle", Sickle, new(100, 2), new(300, 3));
        ScythePower = Power("upg_scythe", "Scythe", Scythe);
    }

    static T Template<T>(string name, string id, int damage, bool open, string icon) where T : Tool, new()
    {
        var go = GameObject.CreateTemplate(name);
        var tool = go.AddComponent<T>();
        tool.id = id;
        tool.damage = damage;
        tool.isOpenByDefault = open;
        tool.icon = ItemIcons.Get(icon);
        tool.initialPoolSize = 1;
        ToolLooks.Build(id, go.transform);
        return tool;
    }

    static UpgradeItemData_ToolPower Power(string key, string name, Tool tool, params UpgradeItemData.UpgradeData[] rows)
    {
        var item = new UpgradeItemData_ToolPower { key = key, upgradeName = name, defaultValue = 1, toolRefrence = tool };
        item.upgradeData.AddRange(rows);
        return item;
    }

    /// <summary>Wood chips and a little dust where the hammer lands.</summary>
    static ParticleSystem HammerSparks(Transform hammer)
    {
        var go = new GameObject("HitEffect", hammer);
        go.transform.localPosition = new Vector3(0, -0.16f, 0.42f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.4f;
        ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, 8) };
        ps.startLifetime = new ParticleRange(0.25f, 0.45f);
        ps.startSpeed = new ParticleRange(1.5f, 3f);
        ps.startSize = new ParticleRange(0.04f, 0.08f);
        ps.startColor = new Color(0.85f, 0.72f, 0.5f);
        ps.gravityModifier = 1f;
        ps.simulationSpace = ParticleSpace.World;
        return ps;
    }
}
