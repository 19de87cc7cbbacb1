using Tallowick.Engine.Core;

namespace Tallowick.Game.Screens;

/// <summary>Turns its node about the viewing axis at <see cref="rotate"/> degrees a second.</summary>
public sealed class RotateMe(float rotate) : Node("RotateMe")
{
    public float rotate = rotate;

    protected override void OnFrame(float deltaTime)
    {
        if (Parent is { } turned) turned.Rotation += rotate * deltaTime;
    }
}
