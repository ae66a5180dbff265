namespace Reelora.Themes.Themes;

/// <summary>One theme's scene, authored from code onto a <see cref="ThemeBuilder"/>.</summary>
public interface IThemeDesign
{
    string Id { get; }

    void Build(ThemeBuilder b);
}
