using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Physics;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// A printed sheet slides out of the printer toward world x 5.5 with gravity off and drops once it
/// is past x 5.2, where it clears the desk. The two figures are world coordinates of the placed
/// printer room.
/// </summary>
public sealed class PaperMoveScript : Behaviour
{
    public const float TargetX = 5.5f;
    public const float DropX = 5.2f;

    public bool isReached;

    public override void Start() => Body().UseGravity = false;

    public override void Update()
    {
        var position = Transform.Position;
        var target = position with { X = TargetX };
        Transform.Position = Vector3.Lerp(position, target, Math.Clamp(Game!.Time.DeltaTime, 0f, 1f));
        if (Transform.Position.X >= DropX && !isReached)
        {
            isReached = true;
            Body().UseGravity = true;
            Game.Log.LogInformation("Reach");
        }
    }

    private Rigidbody Body() =>
        GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"'{Name}' has no physics body to switch gravity on.");
}
