using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Core;
using Reelora.Engine.UI.Dialogs;

namespace Reelora.Engine.Platform.Headless;

/// <summary>The share panel with no system behind it: what the actions would open or copy is recorded for tests.</summary>
public sealed class HeadlessShareSheet(Game game, ILogger? log = null) : ShareSheet(game, log ?? NullLogger.Instance)
{
    /// <summary>Each action taken, as ("open" | "folder" | "copy", its argument).</summary>
    public List<(string Action, string Argument)> Actions { get; } = [];

    /// <summary>What the clipboard holds.</summary>
    public string? Clipboard { get; private set; }

    protected override bool OpenFile(string path)
    {
        Actions.Add(("open", path));
        return true;
    }

    public override bool ShowInFolder(string filePath)
    {
        Actions.Add(("folder", Path.GetDirectoryName(Path.GetFullPath(filePath)) ?? filePath));
        return true;
    }

    protected override bool CopyToClipboard(string text)
    {
        Actions.Add(("copy", text));
        Clipboard = text;
        return true;
    }
}
