/*
 * Builds the themes once into a temporary folder and serves them over HTTP for the test classes
 * that join the collection. Tests look up a built theme by id or ask for its link, and disposal
 * stops the server before deleting the folder it serves.
 */
using Reelora.Themes.Serving;
using Reelora.Themes.Studio;

namespace Reelora.Tests.ThemeBehaviours;

/// <summary>Every theme as the studio builds it (bundles, manifests, tunes), served on loopback like a remote theme base URL.</summary>
public sealed class ThemeContent : IDisposable
{
    public ThemeContent()
    {
        Folder = Directory.CreateTempSubdirectory("reelora-themes-").FullName;
        Built = ThemeStudio.BuildAll(Folder);
        // Port 0 lets the system choose a free port, so links must be built from Server.BaseUrl.
        Server = ContentServer.Start(Folder, port: 0);
    }

    public string Folder { get; }

    public IReadOnlyList<BuiltTheme> Built { get; }

    public ContentServer Server { get; }

    /// <summary>
    /// Throws unless exactly one built theme has the id.
    /// </summary>
    public BuiltTheme For(string id) => Built.Single(b => b.Info.Id == id);

    public string Link(string id) => Server.BaseUrl + "/" + For(id).Info.BundleName;

    public void Dispose()
    {
        Server.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>
    /// Static because xUnit reads member data without a fixture instance; the ids s1 to s20 are
    /// therefore written out here and not taken from Built.
    /// </summary>
    public static TheoryData<string> Ids()
    {
        var data = new TheoryData<string>();
        for (int i = 1; i <= 20; i++)
        {
            data.Add("s" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return data;
    }
}

[CollectionDefinition(Name)]
public sealed class ThemeContentCollection : ICollectionFixture<ThemeContent>
{
    public const string Name = "Theme content";
}
