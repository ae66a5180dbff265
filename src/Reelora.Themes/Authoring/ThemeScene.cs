namespace Reelora.Themes.Authoring;

/// <summary>
/// Everything one theme bundle holds: the scene template's root object, the textures that only
/// behaviours refer to (material textures are found through the materials) and the audio clips.
/// </summary>
public sealed class ThemeScene
{
    public ThemeScene(SceneNode root)
    {
        Root = root;
    }

    public SceneNode Root { get; }

    public List<TextureDef> Textures { get; } = new();

    public List<ClipDef> Clips { get; } = new();

    public SceneNode? Find(string name) => Root.SelfAndDescendants().FirstOrDefault(n => n.Name == name);
}
