using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>A marker the printer room's sheets carry; it has no fields and does nothing.</summary>
public sealed class PrinterPaperImageScript : Behaviour
{
}
