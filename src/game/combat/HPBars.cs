/// <summary>The bar over a character: shown on a hit with its share of health, hidden 2 s later and at zero; each
/// hit also floats its damage over the head.</summary>
public class HPBarDisplayer : Behaviour
{
    public const float HideAfter = 2f;
    public const float NumberSize = 5.5f, HeadShotSize = 15f;
    public const string HeadShot = "HEAD SHOT!";

    public Damagable? attackable;
    public DamageText? notifOverHeadPrefab;
    public GameObject? content;
    public Image? bar;

    /// <summary>
    /// The damagable whose events are subscribed to, kept apart from the public field so OnDisabled
    /// unsubscribes from the same one.
    /// </summary>
    [NotCopied] protected Damagable? listened;
    [NotCopied] Action<float, IInventory?>? onDamage;
    [NotCopied] Action<IDamagable, IInventory?>? onZeroHP;
    [NotCopied] protected Action? aftetrDamage;

    public bool IsShown => content.Exists() && content.activeSelf;

    protected override void OnEnabled()
    {
        // Made once and before any damage can be heard, so Invoke and CancelInvoke get the same
        // delegate. The method is virtual, so a subclass's override is what it calls.
        aftetrDamage ??= AftetrDamage;
        if (attackable.Exists())
        {
            listened = attackable;
            listened.DamageEvent.Add(onDamage ??= OnDamage);
            listened.ZeroHPEvent.Add(onZeroHP ??= OnZeroHP);
        }
        if (bar.Exists()) bar.fillAmount = 0f;
    }

    protected override void OnDisabled()
    {
        if (listened == null) return;
        listened.DamageEvent.Remove(onDamage);
        listened.ZeroHPEvent.Remove(onZeroHP);
        listened = null;
    }

    protected override void OnFirstFrame() => Show(false);

    protected void Show(bool on)
    {
        // Touches the object only when its state would really change.
        if (content.Exists() && content.activeSelf != on) content.SetActive(on);
    }

    protected void Fill()
    {
        // A quarter-full bar for 30 of 120 hit points; Fraction gives 0 when the maximum is not
        // positive.
        if (bar.Exists() && attackable.Exists()) bar.fillAmount = Attackable.Fraction(attackable.CurrentHP, attackable.MaxHP);
    }

    public virtual void OnDamage(float damageAmount, IInventory? inventory)
    {
        Show(true);
        // Restarts the countdown on every hit: blows at 0 s and 1.5 s hide the bar at 3.5 s, not
        // at 2 s.
        CancelInvoke(aftetrDamage!);
        Invoke(aftetrDamage!, HideAfter);
        if (notifOverHeadPrefab.Exists() && attackable.Exists())
        {
            // The number starts at the bar, or 2.5 units above this object when there is no bar.
            var at = bar.Exists() ? bar.transform.position : transform.position + new Vector3(0, 2.5f, 0);
            // Judged by damage alone, not by where the hit landed: with a maximum of 100, a hit of
            // 99 shows "-99" and one of 100 shows the head shot text.
            bool headShot = !(damageAmount < attackable.MaxHP);
            DamageText.Show(notifOverHeadPrefab, at, headShot ? HeadShot : DamageText.Minus(damageAmount), headShot ? HeadShotSize : NumberSize);
        }
        Fill();
    }

    public virtual void AftetrDamage() => Show(false);

    public virtual void OnZeroHP(IDamagable damagable, IInventory? inventory)
    {
        // Drops the hide still waiting from the last hit, since the bar is hidden right now.
        CancelInvoke(aftetrDamage!);
        Show(false);
    }
}

/// <summary>The player's bar: no numbers, shown while hurt, following the heal, hidden once full.</summary>
public sealed class PlayerHPBarDisplayer : HPBarDisplayer
{
    public PlayerHPHandler? playerHPHandler;

    [NotCopied] PlayerHPHandler? heard;
    [NotCopied] Action<float>? onHeal;
    [NotCopied] Action? afterHeal;

    protected override void OnEnabled()
    {
        // Must come before the base call, which subscribes to whatever attackable holds at that
        // moment; set afterwards, damage would go unheard.
        if (!attackable.Exists()) attackable = playerHPHandler;
        base.OnEnabled();
        if (!playerHPHandler.Exists()) return;
        heard = playerHPHandler;
        heard.HealingEvent.Add(onHeal ??= OnHeal);
        heard.AfterHealEvent.Add(afterHeal ??= AfterHeal);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (heard == null) return;
        heard.HealingEvent.Remove(onHeal);
        heard.AfterHealEvent.Remove(afterHeal);
        heard = null;
    }

    public override void OnDamage(float damageAmount, IInventory? inventory)
    {
        // The base method is not called, so no number floats up and no hide is scheduled: the bar
        // stays until AfterHeal or the inherited OnZeroHP hides it.
        Show(true);
        Fill();
    }

    public void OnHeal(float hp) => Fill();

    public override void AftetrDamage()
    {
        if (attackable.Exists() && attackable.CurrentHP >= attackable.MaxHP) Show(false);
    }

    public void AfterHeal() => Show(false);
}

/// <summary>A number that rises over a character and fades: pooled, one per hit.</summary>
public sealed class DamageText : PooledComponent
{
    public const float LifeTime = 0.9f, Rise = 1.4f;
    /// <summary>Canvas units per unit of text size.</summary>
    public const float SizeScale = 9f;

    public Text? text;
    public Color color = new(1f, 0.92f, 0.35f, 1f);

    [NotCopied] float startedAt;
    [NotCopied] Vector3 from;

    // One string per whole amount, made the first time it is shown.
    static readonly Dictionary<int, string> minus = new();

    public static string Minus(float amount)
    {
        // The fraction is cut off, not rounded: 12.7 shows as "-12" and 0.4 as "-0". NaN and
        // infinity count as 0.
        int n = float.IsFinite(amount) ? (int)Math.Clamp(amount, int.MinValue, int.MaxValue) : 0;
        if (!minus.TryGetValue(n, out var s)) minus[n] = s = "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    public string Shown => text.Exists() ? text.text : "";
    /// <summary>
    /// Undoes the scaling done in Show: size 5.5 becomes a font size of 49.5 and reads back as 5.5.
    /// </summary>
    public float ShownSize => text.Exists() ? text.fontSize / SizeScale : 0f;

    public static DamageText? Show(DamageText template, Vector3 at, string value, float size)
    {
        // Taken while still disabled, so a reused text cannot appear with its last value, place or
        // colour; it is enabled only once everything is set. Null when the pool gives none.
        var t = template.GetPooled(enable: false);
        if (t == null) return null;
        t.transform.position = at;
        t.from = at;
        t.startedAt = Time.Now;
        if (t.text.Exists())
        {
            t.text.text = value;
            t.text.fontSize = size * SizeScale;
            t.text.color = t.color;
        }
        t.gameObject.SetActive(true);
        return t;
    }

    protected override void OnFrame()
    {
        // The share of the life that has passed: 0.45 s gives 0.5, when the text has risen 0.7
        // units.
        float k = (Time.Now - startedAt) / LifeTime;
        if (k >= 1f)
        {
            // Deactivated rather than destroyed, so the pooled object can serve another hit.
            gameObject.SetActive(false);
            return;
        }
        // Worked out from the starting point each frame rather than added up, so the frame rate
        // does not alter the path.
        transform.position = from + new Vector3(0, Rise * k, 0);
        if (text.Exists())
        {
            var c = color;
            // Fully opaque for the first 60% of the life (0.54 s), then fading evenly to nothing:
            // at k = 0.8 the alpha is 0.5.
            c.a = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f;
            text.color = c;
        }
    }
}
