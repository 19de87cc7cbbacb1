using Tallowick.Engine.Core;

namespace Tallowick.Game;

/// <summary>How a node of the game reaches the parts of its own scene.</summary>
public static class NodeScene
{
    extension(Node node)
    {
        /// <summary>The context of the scene this node is part of (through its host, never the current one).</summary>
        public SceneContext Scene =>
            SceneContext.Of(node.Host ?? throw new InvalidOperationException(node.Name + " is not in a scene yet"));
    }
}
