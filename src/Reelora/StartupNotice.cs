namespace Reelora;

/// <summary>
/// What start-up found wrong with the disk or the settings files, each line naming the folder or file,
/// what the app does about it this run and what the user can do. The start-up screen shows it before the menus.
/// </summary>
public sealed class StartupNotice
{
    private readonly List<string> _lines = new();
    private bool _disk;
    private bool _settings;

    public IReadOnlyList<string> Lines => _lines;

    public bool IsEmpty => _lines.Count == 0;

    /// <summary>The panel's heading: what kind of problem the lines are about.</summary>
    public string Title => (_disk, _settings) switch
    {
        (false, true) => "SETTINGS PROBLEM",
        (true, true) => "START-UP PROBLEMS",
        _ => "STORAGE PROBLEM",
    };

    /// <summary>A folder or file on the disk that cannot be used.</summary>
    public void Add(string line)
    {
        _lines.Add(line);
        _disk = true;
    }

    /// <summary>A settings file that was left out.</summary>
    public void AddSettings(string line)
    {
        _lines.Add(line);
        _settings = true;
    }
}
