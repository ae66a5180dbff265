namespace Reelora.Engine.Core;

/// <summary>A behaviour that handles raw input at the very start of the frame (the UI's pointer dispatch).</summary>
public interface IInputStage
{
    void OnInputStage();
}
