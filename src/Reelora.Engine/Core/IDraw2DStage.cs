using Reelora.Engine.Rendering;

namespace Reelora.Engine.Core;

/// <summary>A behaviour that draws 2D over the 3D scene (UI canvases), lower <see cref="DrawOrder"/> first.</summary>
public interface IDraw2DStage
{
    int DrawOrder { get; }

    void Draw2D(IDraw2D draw);
}
