namespace Reelora;

/// <summary>
/// What start-up found wrong with the disk, each line naming the folder or file, what the app does about
/// it this run and what the user can do. The start-up screen shows it before the menus.
/// </summary>
public sealed class StartupNotice
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    public bool IsEmpty => _lines.Count == 0;

    public void Add(string line) => _lines.Add(line);
}
