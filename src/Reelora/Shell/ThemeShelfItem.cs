using Reelora.Engine.Core;

namespace Reelora.Shell;

/// <summary>An optional behaviour of a shelf entry that learns which shelf placed it and at which index.</summary>
public class ThemeShelfItem : Behaviour
{
    public ThemeShelf? themeShelf;

    /// <summary>The entry's index; the smallest integer until a shelf has placed it.</summary>
    public int index = int.MinValue;

    public int Index
    {
        get => index;
        set => index = value;
    }

    public ThemeShelf? GetThemeShelf() => themeShelf;

    public virtual void Reload(ThemeShelf shelf, int index)
    {
        themeShelf = shelf;
        this.index = index;
    }

    public virtual void SelfReload()
    {
    }
}
