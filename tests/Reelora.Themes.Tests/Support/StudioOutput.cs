using Reelora.Themes.Studio;

namespace Reelora.Themes.Tests.Support;

/// <summary>One full build of the studio into a temporary folder, shared by the tests that read it.</summary>
public sealed class StudioOutput : IDisposable
{
    public StudioOutput()
    {
        Directory = Path.Combine(Path.GetTempPath(), "reelora-studio-" + Guid.NewGuid().ToString("N"));
        Built = ThemeStudio.BuildAll(Directory);
    }

    public string Directory { get; }

    public IReadOnlyList<BuiltTheme> Built { get; }

    public BuiltTheme For(string id) => Built.Single(b => b.Info.Id == id);

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
