using System.Numerics;

namespace Hakem.Platform;

public enum Ease { Linear, OutBack, OutElastic }

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + u * u * (2.70158f * u + 1.70158f);
            }
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return 1f + MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * 2f * MathF.PI / 0.3f);
            default:
                return t;
        }
    }
}

public enum TweenProperty { Scale, AnchoredY }

public sealed class Tween
{
    public SceneObject target = null!;
    public TweenProperty property;
    public float from, to, duration, delay;
    public Ease ease;
    public float elapsed;
    /// <summary>Runs on real time, also while game time stands (a panel that opens over a paused table).</summary>
    public bool unscaled;
    internal bool begun;
    public bool finished { get; internal set; }
}

/// <summary>
/// Animates one property of one object from its value when the tween begins to a target.
/// A new tween of the same property of the same object replaces the running one, so a panel
/// sent back while still opening turns round from where it is instead of being pulled two ways.
/// </summary>
public sealed class Tweens
{
    readonly List<Tween> active = [];

    public int Count => active.Count;

    public Tween ScaleTo(SceneObject target, float to, float duration, Ease ease = Ease.Linear, float delay = 0)
        => Add(target, TweenProperty.Scale, to, duration, ease, delay);

    public Tween AnchoredYTo(SceneObject target, float to, float duration, Ease ease = Ease.Linear, float delay = 0)
        => Add(target, TweenProperty.AnchoredY, to, duration, ease, delay);

    Tween Add(SceneObject target, TweenProperty prop, float to, float duration, Ease ease, float delay)
    {
        active.RemoveAll(t => t.target == target && t.property == prop);
        var tw = new Tween { target = target, property = prop, to = to, duration = duration, ease = ease, delay = delay };
        active.Add(tw);
        return tw;
    }

    public void KillAll(SceneObject target) => active.RemoveAll(t => t.target == target);

    public void Update(float deltaTime, float unscaledDeltaTime = -1)
    {
        if (active.Count == 0) return;
        foreach (var tw in active.ToArray())
        {
            if (tw.target.destroyed) { active.Remove(tw); continue; }
            float dt = tw.unscaled && unscaledDeltaTime >= 0 ? unscaledDeltaTime : deltaTime;
            if (!tw.begun)
            {
                if (tw.delay > 0)
                {
                    float d = Math.Min(tw.delay, dt);
                    tw.delay -= d;
                    dt -= d;
                    if (tw.delay > 0) continue;
                }
                tw.begun = true;
                tw.from = Get(tw);
            }
            tw.elapsed += dt;
            float t = tw.duration <= 0 ? 1f : Math.Min(1f, tw.elapsed / tw.duration);
            Set(tw, tw.from + (tw.to - tw.from) * Easing.Evaluate(tw.ease, t));
            if (t >= 1f)
            {
                tw.finished = true;
                active.Remove(tw);
            }
        }
    }

    /// <summary>Whether any tween runs: a clock that jumps must then step frame by frame.</summary>
    public bool Any => active.Count > 0;

    static float Get(Tween tw) => tw.property == TweenProperty.Scale ? tw.target.rect.scale.X : tw.target.rect.anchoredPosition.Y;

    static void Set(Tween tw, float v)
    {
        if (tw.property == TweenProperty.Scale) tw.target.rect.scale = new Vector2(v, v);
        else tw.target.rect.anchoredPosition = tw.target.rect.anchoredPosition with { Y = v };
    }
}
