namespace Hakem.Platform;

/// <summary>The Up and Down keys scroll <see cref="area"/> while <see cref="isOpen"/> says its panel is up, as the wheel does.</summary>
public sealed class KeyScroll : Component
{
    public ScrollArea? area;
    public Func<bool>? isOpen;

    protected internal override void Update()
    {
        if (area is null || !(isOpen?.Invoke() ?? true)) return;
        var keys = Engine.input.keys;
        if (keys.Remove(Key.Down)) area.Scroll(-1);
        if (keys.Remove(Key.Up)) area.Scroll(1);
    }
}
