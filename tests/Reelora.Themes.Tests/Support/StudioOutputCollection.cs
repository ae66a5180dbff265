/*
 * Shares one StudioOutput among test classes that join by Name.
 */
namespace Reelora.Themes.Tests.Support;

[CollectionDefinition(Name)]
public sealed class StudioOutputCollection : ICollectionFixture<StudioOutput>
{
    public const string Name = "studio output";
}
