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

        /// <summary>The interface text for <paramref name="key"/> in this node's scene; the key itself while no texts are loaded.</summary>
        public string Localize(string key) => node.Scene.Localize(key);
    }

    extension(SceneContext scene)
    {
        /// <summary>
        /// The interface text for <paramref name="key"/> in this scene: the host's lookup once the
        /// language manager has set it, else the manager's own texts, else the key itself.
        /// </summary>
        public string Localize(string key) =>
            scene.Host.Localizer is { Lookup: not null } localizer ? localizer.Get(key) : scene.LanguageManager?.Get(key) ?? key;
    }
}
