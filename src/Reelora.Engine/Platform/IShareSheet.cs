using Reelora.Engine.UI.Dialogs;

namespace Reelora.Engine.Platform;

/// <summary>
/// The share sheet kind: shows a file with a subject and a text, and offers what can be done with
/// them. On the desktop it is a panel over the current screen; the outcome is not reported.
/// </summary>
public interface IShareSheet
{
    /// <summary>Colours and fonts of the panel, so it fits the app it opens in.</summary>
    ShareSheetLook Look { get; set; }

    /// <summary>Whether the sheet is showing.</summary>
    bool IsOpen { get; }

    /// <summary>Shows the sheet for a file, with a subject and a text (the text being what is shared).</summary>
    void Share(string filePath, string subject, string text);

    /// <summary>Takes the sheet away; nothing when it is not open.</summary>
    void Close();

    /// <summary>Shows the folder that holds <paramref name="filePath"/> in the file manager, as the sheet's own action does; false when none could be started.</summary>
    bool ShowInFolder(string filePath);
}
