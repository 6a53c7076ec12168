namespace Hakem.Platform;

/// <summary>
/// Plays a named animation of a character when triggered. The one animation the table uses,
/// "play", is a short hop of the character's picture towards the table.
/// </summary>
public sealed class AnimationTrigger : Component
{
    public readonly List<string> fired = [];
    public float hop = 14f;

    public void SetTrigger(string triggerName)
    {
        fired.Add(triggerName);
        if (triggerName == "play") StartTask(Hop());
    }

    System.Collections.IEnumerator Hop()
    {
        var r = gameObject.rect;
        float baseY = r.anchoredPosition.Y;
        const float up = 0.12f, down = 0.18f;
        for (float t = 0; t < up + down; t += Engine.Scheduler.deltaTime)
        {
            float k = t < up ? t / up : 1f - (t - up) / down;
            r.anchoredPosition = r.anchoredPosition with { Y = baseY + hop * k };
            yield return null;
        }
        r.anchoredPosition = r.anchoredPosition with { Y = baseY };
    }
}
