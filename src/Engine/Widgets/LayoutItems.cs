/*
 * Gathers a parent's active children and hashes them with their scaled sizes, so Table can compare
 * signatures each frame to notice a changed layout.
 */
using System.Numerics;
using Tallowick.Engine.Core;

namespace Tallowick.Engine.Widgets;

internal static class LayoutItems
{
    public static List<Node> Active(Node parent)
    {
        var list = new List<Node>(parent.Children.Count);
        foreach (var child in parent.Children)
            if (child.ActiveSelf) list.Add(child);
        return list;
    }

    /// <summary>Changes when a child is added, removed, shown or hidden, so layouts notice without being told.</summary>
    public static int Signature(List<Node> items)
    {
        var hash = new HashCode();
        foreach (var item in items)
        {
            hash.Add(item);
            // Hashing the size too makes a resized or rescaled child change the signature.
            hash.Add(SizeOf(item));
        }
        return hash.ToHashCode();
    }

    /// <summary>
    /// A node sized 100 by 40 at scale 0.5 takes 50 by 20.
    /// </summary>
    public static Vector2 SizeOf(Node node) => node switch
    {
        Label label => label.Measure() * node.Scale,
        _ => node.Size * node.Scale,
    };
}
