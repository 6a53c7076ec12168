using Hakem.Platform;

namespace Hakem.Shell;

/// <summary>Keeps its object alive across screen changes; later copies of it vanish at once.</summary>
public sealed class Keeper : Component
{
    public static Keeper? _k;

    protected internal override void Awake()
    {
        if (_k is not null && (_k.gameObject.destroyed || _k.Engine != Engine)) _k = null;
        if (_k is null)
        {
            Engine.DontDestroyOnLoad(gameObject);
            _k = this;
        }
        else if (_k != this)
        {
            Engine.Destroy(gameObject);
        }
    }
}
